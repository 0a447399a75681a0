using System.Diagnostics;
using SkiaSharp;
using Tessera.Platform.Imaging;

namespace Tessera.Tests.Import;

// Every way a picture file can be refused, the pixel budget read from the header, the time limit on a decoder that
// never returns, truncated files, and EXIF orientation.
public class PictureLimitsTests
{
    public static TheoryData<string, ImageRefusal> RefusedFiles => new()
    {
        { "empty", ImageRefusal.Empty },
        { "text", ImageRefusal.Unsupported },
        { "gif", ImageRefusal.Unsupported },
        { "damaged png", ImageRefusal.Corrupt },
        { "jpeg cut in its header", ImageRefusal.Corrupt },
        { "huge png", ImageRefusal.TooManyPixels },
        { "over the file cap", ImageRefusal.FileTooLarge },
        { "missing", ImageRefusal.Missing },
    };

    private static byte[] Bytes(string kind) => kind switch
    {
        "empty" => [],
        "text" => "hello, not a picture"u8.ToArray(),
        "gif" => "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(),
        "damaged png" => Damaged(PictureFixtures.SmallPng(), 20),
        "jpeg cut in its header" => PictureFixtures.NoisyJpeg(64, 64)[..60],
        "huge png" => PictureFixtures.HugePng(7000, 7000),
        "over the file cap" => new byte[2048],
        _ => throw new ArgumentException(kind),
    };

    private static byte[] Damaged(byte[] png, int offset)
    {
        png[offset] ^= 0x10;
        return png;
    }

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void Each_bad_file_is_refused_with_its_reason_and_a_message_for_the_player(string kind, ImageRefusal expected)
    {
        using var folder = new TempFolder();
        var path = folder.File(kind + ".png");
        if (kind != "missing") File.WriteAllBytes(path, Bytes(kind));
        // A small file cap, so the cap is shown without writing 20 MB.
        var cap = kind == "over the file cap" ? 1024 : ImageLimits.MaxFileBytes;
        var loader = new ImageLoader(new SkiaImageDecoder(), cap, ImageLimits.MaxPixels, ImageLimits.DecodeTimeLimit);

        var result = loader.DecodeFile(path);

        Assert.Null(result.Image);
        Assert.Equal(expected, result.Refusal);
        Assert.False(string.IsNullOrWhiteSpace(result.PlayerMessage));
        Assert.False(string.IsNullOrWhiteSpace(result.Detail));
    }

    [Fact]
    public void A_png_declaring_49_megapixels_in_50_kilobytes_is_refused_from_its_header_without_decoding()
    {
        var png = PictureFixtures.HugePng(7000, 7000);
        Assert.InRange(png.Length, 1, 200_000);
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var result = ImageLoader.Default.Decode(png);

        Assert.Equal(ImageRefusal.TooManyPixels, result.Refusal);
        Assert.Equal((7000, 7000), (result.Header!.Width, result.Header.Height));
        Assert.Contains("7000 × 7000", result.PlayerMessage);
        Assert.Contains("40 megapixels", result.PlayerMessage);
        // Nothing near the 196 MB of its pixels was spent (the header is read on the decoder's own thread; this
        // thread's share covers the copy handed to it and the result).
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 4_000_000);
    }

    [Fact]
    public void A_picture_just_inside_the_budget_decodes()
    {
        var png = PictureFixtures.HugePng(200, 200);
        var loader = new ImageLoader(new SkiaImageDecoder(), ImageLimits.MaxFileBytes, maxPixels: 40_000, ImageLimits.DecodeTimeLimit);

        Assert.NotNull(loader.Decode(png).Image);
        Assert.Equal(ImageRefusal.TooManyPixels, loader.Decode(PictureFixtures.HugePng(201, 200)).Refusal);
    }

    [Fact]
    public void A_decoder_that_never_returns_is_given_up_at_the_time_limit_and_the_next_picture_still_decodes()
    {
        using var decoder = new HangingDecoder();
        var loader = new ImageLoader(decoder, ImageLimits.MaxFileBytes, ImageLimits.MaxPixels, HangingDecoder.TimeLimit);
        var watch = Stopwatch.StartNew();

        var hung = loader.Decode(HangingDecoder.HangingFile);

        // The decoder never returns (it still hangs below), so only the limit can have ended the call, and not before
        // its time. How much later it came back is up to the machine's load; a minute only says it did come back.
        Assert.Equal(ImageRefusal.TimedOut, hung.Refusal);
        Assert.InRange(watch.Elapsed.TotalSeconds, HangingDecoder.TimeLimit.TotalSeconds - 0.05, 60);
        Assert.Equal("That picture took too long to open.", hung.PlayerMessage);
        Assert.Equal(1, decoder.Hanging);
        Assert.Equal(1, loader.AbandonedDecodes);
        var next = loader.Decode(PictureFixtures.SmallPng());
        Assert.NotNull(next.Image);
        Assert.Equal((40, 30), (next.Image.Width, next.Image.Height));
    }

    [Fact]
    public void Too_many_decodes_still_stuck_make_new_pictures_wait_their_turn_instead_of_piling_up()
    {
        using var decoder = new HangingDecoder();
        var loader = new ImageLoader(decoder, ImageLimits.MaxFileBytes, ImageLimits.MaxPixels, HangingDecoder.TimeLimit, maxAbandoned: 2);

        Assert.Equal(ImageRefusal.TimedOut, loader.Decode(HangingDecoder.HangingFile).Refusal);
        Assert.Equal(ImageRefusal.TimedOut, loader.Decode(HangingDecoder.HangingFile).Refusal);
        var third = loader.Decode(PictureFixtures.SmallPng());

        Assert.Equal(ImageRefusal.Busy, third.Refusal);
        Assert.Equal(2, decoder.Hanging);
        decoder.Dispose(); // the stuck decodes end at last
        Assert.True(SpinWait.SpinUntil(() => loader.AbandonedDecodes == 0, TimeSpan.FromSeconds(5)));
        Assert.NotNull(loader.Decode(PictureFixtures.SmallPng()).Image);
    }

    [Fact]
    public void A_truncated_jpeg_gives_the_rows_it_holds_and_says_it_is_incomplete()
    {
        var whole = PictureFixtures.NoisyJpeg(256, 256);
        var half = whole[..(whole.Length / 2)];

        var full = ImageLoader.Default.Decode(whole).Image!;
        var cut = ImageLoader.Default.Decode(half);

        Assert.NotNull(cut.Image);
        Assert.True(cut.Image.Truncated);
        Assert.False(full.Truncated);
        Assert.Equal((256, 256), (cut.Image.Width, cut.Image.Height));
        // The top row (the last row of the bottom-first array) is there and matches the whole file's; the bottom row is not.
        var top = cut.Image.Rgba.AsSpan(255 * 256 * 4, 256 * 4).ToArray();
        Assert.Equal(full.Rgba.AsSpan(255 * 256 * 4, 256 * 4).ToArray(), top);
        Assert.NotEqual(full.Rgba.AsSpan(0, 256 * 4).ToArray(), cut.Image.Rgba.AsSpan(0, 256 * 4).ToArray());
    }

    [Fact]
    public void Every_cut_of_a_jpeg_and_a_png_decodes_or_is_refused_and_never_throws()
    {
        foreach (var file in new[] { PictureFixtures.NoisyJpeg(48, 40), PictureFixtures.SmallPng(33, 17) })
        for (var length = 0; length < file.Length; length += 7)
        {
            var result = ImageLoader.Default.Decode(file[..length]);
            Assert.True(result.Image != null || result.Refusal != ImageRefusal.None);
            if (result.Image != null) Assert.Equal(result.Image.Width * result.Image.Height * 4, result.Image.Rgba.Length);
        }
    }

    // The upright picture: four quadrants of distinct colors, wider than high, so a wrong turn or mirror shows.
    private static SKColor Quadrant(int x, int y, int width, int height) => (x < width / 2, y < height / 2) switch
    {
        (true, true) => SKColors.Red,
        (false, true) => SKColors.Lime,
        (true, false) => SKColors.Blue,
        _ => SKColors.White,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_photo_comes_in_upright_whatever_its_exif_orientation(int orientation)
    {
        const int width = 48, height = 32;
        var jpeg = PictureFixtures.OrientedJpeg((x, y) => Quadrant(x, y, width, height), width, height, orientation);

        var result = ImageLoader.Default.Decode(jpeg);

        var image = result.Image!;
        Assert.Equal(orientation, result.Header!.Orientation);
        Assert.Equal((width, height), (image.Width, image.Height));
        // Sample the middle of each quadrant, counting rows from the top of the picture (the array is bottom first).
        foreach (var (x, y) in new[] { (12, 8), (36, 8), (12, 24), (36, 24) })
        {
            var i = ((height - 1 - y) * width + x) * 4;
            var want = Quadrant(x, y, width, height);
            Assert.True(Math.Abs(image.Rgba[i] - want.Red) < 40 && Math.Abs(image.Rgba[i + 1] - want.Green) < 40 && Math.Abs(image.Rgba[i + 2] - want.Blue) < 40,
                $"orientation {orientation}: pixel ({x}, {y}) is {image.Rgba[i]},{image.Rgba[i + 1]},{image.Rgba[i + 2]}, not {want}");
        }
    }

    [Fact]
    public void A_large_jpeg_for_a_small_copy_is_decoded_at_a_reduced_size_that_still_covers_it()
    {
        var jpeg = PictureFixtures.NoisyJpeg(2048, 1024);

        var result = ImageLoader.Default.Decode(jpeg, minSide: 256);

        var image = result.Image!;
        Assert.Equal((256, 128), (image.Width, image.Height));
        Assert.Equal((2048, 1024), (result.Header!.Width, result.Header.Height));
    }
}
