using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;
using Tessera.Tests.Coloring;

namespace Tessera.Benchmarks.Content;

/// <summary>
/// The save at the end of a touch on a 96 × 96 painting with 9000 record steps (and an undo list of 9000 actions),
/// as the game makes it: the real painting screen over a real settings store in a temporary folder, one cell painted
/// by a new touch before each save, then the screen's own end-of-touch save (record and undo lists, one commit).
/// The yardstick writes as many bytes as that save stores (both JSON values) to a file and syncs it to disk.
/// "Warm" is a run of touches in one session after five unmeasured ones; "FirstSave" starts a fresh process for every
/// measurement, which opens the painting and measures the first save of the session (and the first plain write of
/// its process); "Session" measures the first 25 touches of each of four fresh processes, the first one included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 40, invocationCount: 1, id: "Warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, invocationCount: 1, id: "FirstSave")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 4, warmupCount: 0, iterationCount: 25, invocationCount: 1, id: "Session")]
public class SaveBenchmarks
{
    private const int Side = 96;
    private const int Steps = 9000;
    private const int Id = 7;

    private string _folder = "";
    private PaintingRig _rig = null!;
    private PaintingState _screen = null!;
    private SqliteKeyValueStore _store = null!;
    private byte[] _bytes = [];
    private int _touch;
    private int _nextCell;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("tessera-save-bench-").FullName;
        var random = new Random(3);
        var numbers = Enumerable.Range(0, Side * Side).Select(_ => random.Next(1, 13)).ToArray();
        var (record, undo) = Played(numbers, random);
        // What an earlier session stored: the record and its undo lists, as the game reads them when it opens.
        using (var seed = new SqliteKeyValueStore(_folder))
        {
            seed.SetString("DataSavePrefix" + Id, record);
            seed.SetString("UndoDataSavePrefix" + Id, undo);
            seed.Save();
        }
        _store = new SqliteKeyValueStore(_folder);
        _rig = new PaintingRig(new HeadlessOptions { DataPath = _folder, Prefs = _store });
        _screen = _rig.Open(numbers, Side, Side, save =>
        {
            var stored = JsonForms.Read<PaintingItemDataSave>(record, "bench")!;
            save.State = stored.State;
            save.Matrix = stored.Matrix;
            save.RecordList = stored.RecordList;
        }, paletteSize: 13);
        if (_rig.Item.History.ToData(Id, Steps).Undo?.Count != Steps) throw new InvalidOperationException("the stored undo lists were not taken");
        // The yardstick's size: what one save of this painting stores.
        var size = Encoding.UTF8.GetByteCount(JsonForms.ToJson(_rig.Item.PaintingItemDataSave))
                   + Encoding.UTF8.GetByteCount(JsonForms.ToJson(_rig.Item.History.ToData(Id, Steps)));
        _bytes = Enumerable.Range(0, size).Select(i => (byte)('0' + i % 10)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rig.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, Description = "write + fsync of the same bytes")]
    public void PlainWrite()
    {
        using var file = new FileStream(Path.Combine(_folder, "plain.json"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        file.Write(_bytes);
        file.Flush(flushToDisk: true);
    }

    [IterationSetup(Target = nameof(Save))]
    public void Touch()
    {
        // A new touch paints one cell that is not right yet with its own color.
        var item = _rig.Item;
        var applied = item.PaintingItemDataSave.Matrix!;
        var numbers = item.PaintingItemData.Matrix!;
        while (applied[_nextCell] == numbers[_nextCell]) _nextCell++;
        var cell = _nextCell++;
        item.History.Touch = ++_touch + 1_000_000;
        _rig.Select(numbers[cell]);
        _rig.Paint(cell % Side, cell / Side);
        if (!item.HasUnsavedChanges) throw new InvalidOperationException("the touch painted nothing");
    }

    [Benchmark(Description = "save at the end of a touch (record + undo lists, one commit)")]
    public void Save()
    {
        _screen.SavePendingProgress();
        if (_rig.Item.HasUnsavedChanges) throw new InvalidOperationException("the save did not reach the store");
    }

    /// <summary>
    /// A record of <see cref="Steps"/> single-cell touches over 12 colors and the undo lists they leave, both as
    /// the game stores them.
    /// </summary>
    private static (string Record, string Undo) Played(int[] numbers, Random random)
    {
        var definition = new PaintingItemData
        {
            ID = Id, Width = Side, Height = Side, Matrix = numbers,
            Colors = Enumerable.Range(0, 13).Select(k => new NumberColor { ID = k, Color = Color.White }).ToArray(),
        };
        var save = new PaintingItemDataSave(definition) { State = EPaintingItemDataState.Painting };
        var history = new UndoHistory();
        for (var i = 0; i < Steps; i++)
        {
            var cell = random.Next(Side * Side);
            var number = random.Next(1, 13);
            if (save.Matrix![cell] == number) number = number % 12 + 1;
            history.Touch = i + 1;
            history.NoteApplied(cell, save.Matrix[cell], number, numbers[cell]);
            history.NoteStep();
            history.Close();
            save.Matrix[cell] = number;
            save.RecordList!.Add(new Vector2IntArray { Data = [new Vector2Int(cell, number)] });
        }
        return (JsonForms.ToJson(save), JsonForms.ToJson(history.ToData(Id, Steps)));
    }
}
