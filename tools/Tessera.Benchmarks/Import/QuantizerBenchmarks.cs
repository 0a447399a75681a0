using BenchmarkDotNet.Attributes;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.Platform.Imaging;
using Tessera.Tests.Import;

namespace Tessera.Benchmarks.Import;

/// <summary>Turning the largest photo the verify screen makes (96 × 96) into a painting.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class QuantizerBenchmarks
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private Texture2D _photo = null!;

    /// <summary>Sensor noise of the test photo: 12 gives a palette of a few dozen colors, 40 well over a hundred.</summary>
    [Params(12, 40)]
    public int Noise { get; set; }

    [GlobalSetup]
    public void Setup() => _photo = SyntheticImages.PhotoLike(96, seed: 8, noise: Noise);

    [Benchmark(Baseline = true, Description = "plain rule, 96x96 photo")]
    public PaintingItemData Naive() => new NaiveBitmapToMatrix(() => Now).Convert(_photo, 0, 0, 0);

    [Benchmark(Description = "BitmapToMatrix, 96x96 photo")]
    public PaintingItemData Fast() => new BitmapToMatrix(() => Now).Convert(_photo, 0, 0, 0);
}
