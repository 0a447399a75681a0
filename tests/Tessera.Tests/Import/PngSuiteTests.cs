using Tessera.App;
using Tessera.Platform.Logging;

using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

// The PNG conformance suite: every colour type, bit depth and interlace mode, and deliberately broken files.
public class PngSuiteTests
{
    private static string SuiteFile(string name) => Path.Combine(Corpora.Find("pngsuite")!, name + ".png");

    [CorpusTheory("pngsuite")]
    [InlineData("basn0g01", 32, 32)] // 1-bit gray
    [InlineData("basn2c16", 32, 32)] // 16-bit RGB
    [InlineData("basi3p08", 32, 32)] // interlaced 8-bit palette
    [InlineData("basi4a08", 32, 32)] // interlaced gray with alpha
    [InlineData("basn6a16", 32, 32)] // 16-bit RGBA
    [InlineData("s01n3p01", 1, 1)]
    [InlineData("s09i3p02", 9, 9)]
    [InlineData("s39n3p04", 39, 39)]
    [InlineData("oi9n2c16", 32, 32)] // one IDAT chunk per byte
    [InlineData("tbbn2c16", 32, 32)] // transparency chunk
    [InlineData("z09n2c08", 32, 32)] // maximum compression
    public void ValidFilesDecodeWithTheirSize(string name, int width, int height)
    {
        using var log = Log.Capture();

        var texture = Helper.LoadTextureFromFile(SuiteFile(name));

        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Empty(log.Errors);
    }

    [CorpusTheory("pngsuite")]
    [InlineData("xc1n0g08")] // colour type 1
    [InlineData("xc9n2c08")] // colour type 9
    [InlineData("xcrn0g04")] // signature mangled by line-end conversion
    [InlineData("xcsn0g01")] // bad data checksum
    [InlineData("xd0n2c08")] // bit depth 0
    [InlineData("xd3n2c08")] // bit depth 3
    [InlineData("xd9n2c08")] // bit depth 99
    [InlineData("xdtn0g01")] // no image data
    [InlineData("xhdn0g08")] // bad header checksum
    [InlineData("xlfn0g04")] // signature mangled by line-end conversion
    [InlineData("xs1n0g01")] // signature bytes wrong
    [InlineData("xs2n0g01")]
    [InlineData("xs4n0g01")]
    [InlineData("xs7n0g01")]
    public void CorruptFilesGiveNoneAndAnErrorLine(string name)
    {
        using var log = Log.Capture();

        var texture = Helper.LoadTextureFromFile(SuiteFile(name));

        Assert.Null(texture);
        Assert.Contains(log.Errors, e => e.Contains(name + ".png"));
    }

    [SkippableFact]
    public void Every_file_of_the_suite_decodes_or_is_refused_and_only_the_broken_ones_are_refused()
    {
        var folder = Corpora.Find("pngsuite");
        Skip.If(folder == null, "the pngsuite corpus is not beside this checkout");
        var files = Directory.GetFiles(folder, "*.png");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var result = Tessera.Platform.Imaging.ImageLoader.Default.DecodeFile(file);
            var broken = Path.GetFileName(file).StartsWith('x');
            Assert.True(broken == result.IsRefused, $"{Path.GetFileName(file)}: {result.Refusal} {result.Detail}");
            if (result.Image is { } image) Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);
        }
    }
}
