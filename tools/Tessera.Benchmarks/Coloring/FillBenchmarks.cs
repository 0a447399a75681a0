using BenchmarkDotNet.Attributes;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Tests.Coloring;

namespace Tessera.Benchmarks.Coloring;

/// <summary>
/// A Fill of one region that covers a whole painting of 96 × 96 or 512 × 512 cells, on the real painting screen:
/// gathering the region alone; a Fill as a tap makes it (a new touch, the credit, the region painted, its counts, the
/// paint layer, one record step and the undo entry); and that Fill with the save a quick tap makes at once.
/// Every run starts from a painting with nothing painted, no record steps and no undo lists.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(1)]
public class FillBenchmarks
{
    private PaintingRig _rig = null!;
    private PaintingState _screen = null!;

    [Params(32, 96, 192, 512)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _rig = new PaintingRig();
        _screen = _rig.Open(Enumerable.Repeat(1, Side * Side).ToArray(), Side, Side);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    // Nothing painted, nothing recorded, nothing to undo; the Fill selected and paid for; a touch of its own.
    [IterationSetup]
    public void Unpaint()
    {
        var save = _rig.Item.PaintingItemDataSave;
        for (var i = 0; i < _screen._paintingMatrix.Length; i++) _screen._paintingMatrix[i].appliedColorIndex = 0;
        Array.Clear(save.Matrix!);
        save.RecordList?.Clear();
        save.State = EPaintingItemDataState.Painting;
        _rig.Item.History.Clear();
        _rig.Item.History.Close();
        _screen._drawBgTexture!.RawData.Clear();
        _screen._compArray[1] = Side * Side;
        _screen._listOfIndex.Clear();
        // Lets the tweens and bursts of the last run end, as the frames after a Fill would.
        _rig.Host.Step(40);
        _rig.Hub.addCredit(GameManager.Instance.credit < 50 ? 50 : 0);
        _screen.effectPicked(ESpecialEffect.FillColor, true);
        // Picking the Fill readies it on a worker; a player's Fill comes long after that is done.
        _screen.WaitForFillReady();
        _rig.Item.History.Touch++;
    }

    [Benchmark(Description = "gather the region")]
    public int Gather()
    {
        _screen.BucketDFS(0, 0, 1);
        return _screen._listOfIndex.Count;
    }

    [Benchmark(Description = "a Fill by a tap")]
    public int Fill()
    {
        _screen.drawOnePixel(new Vector2Int(0, 0), EPainter.Selected);
        return _rig.Item.PaintingItemDataSave.RecordList!.Count;
    }

    [Benchmark(Description = "a Fill by a quick tap, saved at once")]
    public int FillAndSave()
    {
        _screen.drawOnePixel(new Vector2Int(0, 0), EPainter.Selected);
        _screen.SavePendingProgress();
        return _rig.Item.PaintingItemDataSave.RecordList!.Count;
    }
}
