using BenchmarkDotNet.Attributes;
using Tessera.App;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.Platform.Imaging;
using Tessera.Tests.Import;

namespace Tessera.Benchmarks.Import;

/// <summary>
/// The perceptual palette on the largest picture the verify screen makes (96 × 96): it runs inside the Use handler
/// and on every move of the verify screen's controls, so it has to fit in a frame. Set TESSERA_BENCH_PHOTO to a
/// PNG or JPEG to measure a real photo beside the synthetic ones.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhotoPaletteBenchmarks
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private Texture2D _photo = null!;

    [Params("noise 12", "noise 40", "photo file")]
    public string Picture { get; set; } = "";

    [Params(16, 32)]
    public int Colors { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var file = Environment.GetEnvironmentVariable("TESSERA_BENCH_PHOTO");
        _photo = Picture switch
        {
            "noise 12" => SyntheticImages.PhotoLike(96, seed: 8, noise: 12),
            "noise 40" => SyntheticImages.PhotoLike(96, seed: 8, noise: 40),
            _ when file != null && Helper.LoadTextureFromFile(file) is { } loaded => Album(loaded),
            _ => SyntheticImages.PhotoLike(96, seed: 3, noise: 24),
        };
    }

    // The album import's steps: the middle square at 96 × 96.
    private static Texture2D Album(Texture2D loaded) =>
        Helper.ScaleTexture(Helper.MakeSquare(loaded), DataManager.MaxResolution, DataManager.MaxResolution);

    [Benchmark(Description = "perceptual palette, 96x96")]
    public PaintingItemData Perceptual() => PhotoPainting.Convert(_photo, 0, 0, 0, Colors, () => Now);
}
