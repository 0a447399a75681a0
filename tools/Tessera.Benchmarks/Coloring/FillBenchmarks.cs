using BenchmarkDotNet.Attributes;
using Tessera.App.Coloring;
using Tessera.App.Services;
using Tessera.Platform.Logging;
using Tessera.Tests.Coloring;

namespace Tessera.Benchmarks.Coloring;

/// <summary>
/// A Fill of one region that covers a whole painting of 96 × 96 or 512 × 512 cells, on the real painting screen:
/// gathering the region, and gathering it and painting it (counts, the paint layer, one record step).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(1)]
public class FillBenchmarks
{
    private PaintingRig _rig = null!;
    private PaintingState _screen = null!;

    [Params(96, 512)]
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

    // Every cell unpainted again, so each Fill does the whole work.
    [IterationSetup]
    public void Unpaint()
    {
        for (var i = 0; i < _screen._paintingMatrix.Length; i++) _screen._paintingMatrix[i].appliedColorIndex = 0;
        _screen._compArray[1] = Side * Side;
        _screen._listOfIndex.Clear();
    }

    [Benchmark(Description = "gather the region")]
    public int Gather()
    {
        _screen.BucketDFS(0, 0, 1);
        return _screen._listOfIndex.Count;
    }

    [Benchmark(Description = "gather and paint the region")]
    public int GatherAndPaint()
    {
        _screen.BucketDFS(0, 0, 1);
        var n = _screen._listOfIndex.Count;
        _screen.colorListOfIndexes(ESpecialEffect.FillColor);
        return n;
    }
}
