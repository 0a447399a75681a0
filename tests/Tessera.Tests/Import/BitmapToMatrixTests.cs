/*
 * Pins how a picture becomes a numbered palette and a matrix holding one number per pixel. Small
 * hand-written images fix single rules: number 0 is the clear background, new colors are numbered
 * in the order they appear, and a later pixel joins the lowest number that lies close enough on
 * every channel. Generated pictures then go through both BitmapToMatrix and NaiveBitmapToMatrix,
 * which must agree on everything they return. The clock is handed in as a delegate, so Now fixes
 * the creation date.
 */
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Import;

public class BitmapToMatrixTests
{
    /// <summary>
    /// The 250 milliseconds matter: they show up as the .25 in the expected creation date, so a
    /// conversion that dropped fractions would be noticed.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, 250, DateTimeKind.Utc);

    private static PaintingItemData Convert(Texture2D image) => new BitmapToMatrix(() => Now).Convert(image, 7, 0, 0);

    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// Checks that the IDs run 0, 1, 2… in list order before handing back the colors. That lets a
    /// matrix number be used directly as an index into the palette.
    /// </summary>
    private static Color[] Palette(PaintingItemData data)
    {
        Assert.Equal(Enumerable.Range(0, data.Colors!.Length), data.Colors.Select(c => c.ID));
        return data.Colors.Select(c => c.Color).ToArray();
    }

    /// <summary>
    /// The second pixel differs from the first by 10, 10 and 5, so it shares number 1, and the
    /// palette keeps the first color as it was rather than an average. Blue is too far off and
    /// opens number 2; the transparent pixel takes 0. The three arguments 12, 3 and 4 differ, so
    /// swapped fields would show.
    /// </summary>
    [Fact]
    public void ConvertsTheTwoByTwoExample()
    {
        var image = SyntheticImages.FromPixels(2, 2, (200, 10, 10, 255), (210, 20, 5, 255), (10, 10, 200, 255), (0, 0, 0, 0));

        var data = new BitmapToMatrix(() => Now).Convert(image, 12, 3, 4);

        Assert.Equal((12, 3, 4, 2, 2), (data.ID, data.Category, data.AccessType, data.Width, data.Height));
        Assert.Equal(new[] { Color.Clear, Rgb(200, 10, 10), Rgb(10, 10, 200) }, Palette(data));
        Assert.Equal(new[] { 1, 1, 2, 0 }, data.Matrix);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    public void CreatedDateIsSecondsSince1970Utc(DateTimeKind kind)
    {
        // ToLocalTime keeps the instant and changes only the clock reading and the Kind, so both
        // cases must give the same number of seconds.
        var now = kind == DateTimeKind.Local ? Now.ToLocalTime() : Now;

        var data = new BitmapToMatrix(() => now).Convert(SyntheticImages.FromPixels(1, 1, (1, 2, 3, 255)), 0, 0, 0);

        Assert.Equal(1780315200.25, data.CreatedDate);
    }

    /// <summary>
    /// The limit is inclusive: a difference of 25 merges and 26 does not, upwards or downwards. In
    /// the last row all three channels are off by 25 at once and still merge, so channels are
    /// judged one by one, not by their sum (75) or by distance (about 43).
    /// </summary>
    [Theory]
    [InlineData(125, 100, 100, true)]
    [InlineData(126, 100, 100, false)]
    [InlineData(75, 100, 100, true)]
    [InlineData(74, 100, 100, false)]
    [InlineData(100, 125, 100, true)]
    [InlineData(100, 126, 100, false)]
    [InlineData(100, 100, 75, true)]
    [InlineData(100, 100, 74, false)]
    [InlineData(125, 75, 125, true)]
    public void ColorsWithinTwentyFiveShareANumber(byte r, byte g, byte b, bool merged)
    {
        var data = Convert(SyntheticImages.FromPixels(2, 1, (100, 100, 100, 255), (r, g, b, 255)));

        Assert.Equal(merged ? 2 : 3, data.Colors!.Length);
        Assert.Equal(merged ? new[] { 1, 1 } : new[] { 1, 2 }, data.Matrix);
    }

    /// <summary>
    /// 124 is 24 away from 100 and only 16 away from 140. Both are within reach, and the lower
    /// number wins, so the result depends on the order in which colors were first met.
    /// </summary>
    [Fact]
    public void APixelTakesTheLowestSimilarNumberNotTheNearest()
    {
        var data = Convert(SyntheticImages.FromPixels(3, 1, (100, 100, 100, 255), (140, 100, 100, 255), (124, 100, 100, 255)));

        Assert.Equal(new[] { Color.Clear, Rgb(100, 100, 100), Rgb(140, 100, 100) }, Palette(data));
        Assert.Equal(new[] { 1, 2, 1 }, data.Matrix);
    }

    [Theory]
    [InlineData(127, 0)] // 0.498: transparent
    [InlineData(128, 1)] // 0.502: opaque
    public void HalfTransparentPixelsSplitAtOneHalf(byte alpha, int number)
    {
        var data = Convert(SyntheticImages.FromPixels(1, 1, (90, 30, 60, alpha)));

        Assert.Equal(number, data.Matrix![0]);
        // The clear entry is there even when no pixel uses it, so one opaque pixel gives two
        // colors and one transparent pixel gives one.
        Assert.Equal(number + 1, data.Colors!.Length);
        Assert.Equal(number == 0 ? Color.Clear : Rgb(90, 30, 60), data.Colors[number].Color);
    }

    /// <summary>
    /// Exactly 0.5 alpha still counts as transparent, and the next float above it as opaque. In the
    /// last row 127.5 goes up to 128 but 126.5 down to 126, because halves go to the even step;
    /// alpha 0.9 becomes a full 1.
    /// </summary>
    public static TheoryData<Color, Color> QuantizedColors => new()
    {
        { new Color(0.2f, 0.4f, 0.6f, 0.5f), Color.Clear },
        { new Color(0.2f, 0.4f, 0.6f, MathF.BitIncrement(0.5f)), new Color(51 / 255f, 102 / 255f, 153 / 255f, 1f) },
        { new Color(127.5f / 255f, 126.5f / 255f, 0.3f / 255f, 0.9f), new Color(128 / 255f, 126 / 255f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(QuantizedColors))]
    public void QuantizingRoundsToWholeStepsHalvesToEven(Color input, Color expected)
    {
        Assert.Equal(expected, BitmapToMatrix.removeFractionalParts([input])[0]);
    }

    [Fact]
    public void OneColorGivesOneNumber()
    {
        var image = SyntheticImages.FromPixels(3, 3, Enumerable.Repeat<(byte, byte, byte, byte)>((30, 60, 90, 255), 9).ToArray());

        var data = Convert(image);

        Assert.Equal(new[] { Color.Clear, Rgb(30, 60, 90) }, Palette(data));
        Assert.All(data.Matrix!, n => Assert.Equal(1, n));
    }

    /// <summary>
    /// The colors under the transparent pixels differ on purpose and must not reach the palette.
    /// Alpha 100 is about 0.39, below one half, so that pixel is background too.
    /// </summary>
    [Fact]
    public void ATransparentImageIsAllBackground()
    {
        var data = Convert(SyntheticImages.FromPixels(2, 2, (255, 255, 255, 0), (0, 0, 0, 0), (10, 200, 30, 100), (0, 0, 0, 0)));

        Assert.Equal(new[] { Color.Clear }, Palette(data));
        Assert.Equal(new[] { 0, 0, 0, 0 }, data.Matrix);
    }

    /// <summary>
    /// Blue was number 1 in the first picture. Had the palette survived, blue would keep 1 here and
    /// red would get 2, the reverse of what is expected.
    /// </summary>
    [Fact]
    public void ASecondConversionStartsFromAnEmptyPalette()
    {
        var converter = new BitmapToMatrix(() => Now);
        converter.Convert(SyntheticImages.FromPixels(1, 1, (10, 10, 200, 255)), 0, 0, 0);

        var second = converter.Convert(SyntheticImages.FromPixels(2, 1, (200, 10, 10, 255), (10, 10, 200, 255)), 1, 0, 0);

        Assert.Equal(new[] { Color.Clear, Rgb(200, 10, 10), Rgb(10, 10, 200) }, Palette(second));
        Assert.Equal(new[] { 1, 2 }, second.Matrix);
    }

    /// <summary>
    /// The converter releases the texture it was given, so a caller must not use that texture
    /// afterwards. The second call has to pass without throwing.
    /// </summary>
    [Fact]
    public void ReleaseFreesTheSourceOnce()
    {
        var image = SyntheticImages.FromPixels(1, 1, (1, 2, 3, 255));
        var converter = new BitmapToMatrix(() => Now);
        converter.Convert(image, 0, 0, 0);

        converter.Release();
        converter.Release();

        Assert.True(image.IsReleased);
    }

    /// <summary>
    /// Holds factories, so each run builds its own texture, and fixed seeds, so a failing picture
    /// can be built again. The keys double as the names of the test cases.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> Pictures = new()
    {
        ["random 1x1"] = () => SyntheticImages.Random(1, 1, seed: 1),
        ["random 7x5"] = () => SyntheticImages.Random(7, 5, seed: 2),
        ["random 32x32 half transparent"] = () => SyntheticImages.Random(32, 32, seed: 3, transparentShare: 0.5),
        ["random 96x96"] = () => SyntheticImages.Random(96, 96, seed: 4),
        ["few levels 48x48"] = () => FewLevels(48, seed: 5),
        ["photo 32 quiet"] = () => SyntheticImages.PhotoLike(32, seed: 6, noise: 2),
        ["photo 64"] = () => SyntheticImages.PhotoLike(64, seed: 7),
        ["photo 96"] = () => SyntheticImages.PhotoLike(96, seed: 8),
        ["photo 96 noisy"] = () => SyntheticImages.PhotoLike(96, seed: 9, noise: 40),
    };

    public static TheoryData<string> PictureNames => new(Pictures.Keys);

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void MatchesThePlainRule(string picture)
    {
        var image = Pictures[picture]();

        var fast = new BitmapToMatrix(() => Now).Convert(image, 5, 6, 7);
        var plain = new NaiveBitmapToMatrix(() => Now).Convert(image, 5, 6, 7);

        Assert.Equal((plain.ID, plain.Category, plain.AccessType, plain.Width, plain.Height, plain.CreatedDate),
            (fast.ID, fast.Category, fast.AccessType, fast.Width, fast.Height, fast.CreatedDate));
        // Compares ID and color as plain tuples, so the result does not hang on how the palette
        // entries define equality.
        Assert.Equal(plain.Colors!.Select(c => (c.ID, c.Color)), fast.Colors!.Select(c => (c.ID, c.Color)));
        Assert.Equal(plain.Matrix, fast.Matrix);
    }

    // Channels from a handful of values 25 and 26 apart, so merges and near misses are everywhere.
    private static Texture2D FewLevels(int size, int seed)
    {
        byte[] levels = [0, 25, 26, 50, 51, 77, 102, 128, 153, 179, 204, 230, 255];
        var random = new Random(seed);
        var pixels = new (byte, byte, byte, byte)[size * size];
        // Red, green, blue and alpha are drawn in that order from one generator, so reordering the
        // draws changes the picture. About one pixel in ten comes out transparent.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (levels[random.Next(levels.Length)], levels[random.Next(levels.Length)], levels[random.Next(levels.Length)],
                random.Next(10) == 0 ? (byte)0 : (byte)255);
        return SyntheticImages.FromPixels(size, size, pixels);
    }
}
