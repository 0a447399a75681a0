using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.App.Content;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;

namespace Tessera.Benchmarks.Content;

/// <summary>
/// The save at the end of a touch on a 96 × 96 painting with about 9000 record steps, against the yardstick of
/// writing the same number of bytes to a file and syncing it to disk. Each save has one more step than the last,
/// as after a touch.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveBenchmarks
{
    private const int Side = 96;
    private const int Steps = 9000;

    private string _folder = "";
    private SqliteKeyValueStore _store = null!;
    private PaintingItemDataSave _save = null!;
    private byte[] _bytes = [];
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("tessera-save-bench-").FullName;
        _store = new SqliteKeyValueStore(_folder);
        _save = Record(new Random(3));
        _bytes = Encoding.UTF8.GetBytes(JsonForms.ToJson(_save));
        // The first save of a session is part of what a player waits for; the store is warm after it.
        _store.SetString("DataSavePrefix1", JsonForms.ToJson(_save));
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, Description = "write + fsync of the same bytes")]
    public void PlainWrite()
    {
        using var file = new FileStream(Path.Combine(_folder, "plain.json"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        file.Write(_bytes);
        file.Flush(flushToDisk: true);
    }

    [Benchmark(Description = "JSON of the record")]
    public int Json()
    {
        Touch();
        return JsonForms.ToJson(_save).Length;
    }

    [Benchmark(Description = "save at the end of a touch (JSON + store + sync)")]
    public void Save()
    {
        Touch();
        _store.SetString("DataSavePrefix1", JsonForms.ToJson(_save));
        _store.Save();
    }

    // One more record step, as the touch before the save would add.
    private void Touch()
    {
        var cell = _step++ % (Side * Side);
        _save.Matrix![cell] = 1 + _step % 12;
        _save.RecordList!.Add(new Vector2IntArray { Data = [new Vector2Int(cell, _save.Matrix[cell])] });
    }

    /// <summary>A painting record of <see cref="Steps"/> single-cell steps over 12 colors.</summary>
    public static PaintingItemDataSave Record(Random random)
    {
        var definition = new PaintingItemData
        {
            ID = 1,
            Width = Side,
            Height = Side,
            Colors = Enumerable.Range(0, 13).Select(k => new NumberColor { ID = k, Color = Color.White }).ToArray(),
            Matrix = Enumerable.Range(0, Side * Side).Select(_ => random.Next(1, 13)).ToArray(),
        };
        var save = new PaintingItemDataSave(definition) { State = EPaintingItemDataState.Painting };
        for (var i = 0; i < Steps; i++)
        {
            var cell = random.Next(Side * Side);
            var number = random.Next(1, 13);
            save.Matrix![cell] = number;
            save.RecordList!.Add(new Vector2IntArray { Data = [new Vector2Int(cell, number)] });
        }
        return save;
    }
}
