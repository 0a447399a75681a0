/*
 * Checks the image functions of Helper and the PNG round trip of Texture2D: grayscale, cropping,
 * scaling and loading from disk. The test textures write a pixel's position into its color, so a
 * result shows which source pixel it came from. Raw data is four bytes per pixel in red, green,
 * blue, alpha order, with row 0 at the bottom. A Version above 0 is taken to mean that the texture
 * was uploaded, and 0 that it was not.
 */
using SkiaSharp;
using StbImageWriteSharp;
using Tessera.App;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Import;

public class HelperImagesTests
{
    /// <summary>
    /// The weights are the Rec. 709 ones, 0.2126, 0.7152 and 0.0722, which add up to 1, so white
    /// stays 1. The last row is white by its own luma, not through the rule for empty cells.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, false, 0.2126)]
    [InlineData(0f, 1f, 0f, 1f, false, 0.7152)]
    [InlineData(0f, 0f, 1f, 1f, false, 0.0722)]
    [InlineData(1f, 1f, 1f, 1f, false, 1.0)]
    [InlineData(1f, 0f, 0f, 0.5f, false, 0.2126)] // alpha of the result is 1 all the same
    [InlineData(0f, 0f, 0f, 0f, true, 1.0)] // an empty cell shows white
    [InlineData(0f, 0f, 0f, 0f, false, 0.0)]
    [InlineData(0f, 0f, 0f, 0.01f, true, 0.0)] // only fully transparent black counts as empty
    [InlineData(1f, 1f, 1f, 0f, true, 1.0)]
    public void GrayscaleIsOpaqueLuma(float r, float g, float b, float a, bool fixTransparent, double expected)
    {
        var gray = Helper.ConvertColorToGrayscale(new Color(r, g, b, a), fixTransparent);

        Assert.Equal((float)expected, gray.r, 6);
        Assert.Equal(gray.r, gray.g);
        Assert.Equal(gray.r, gray.b);
        Assert.Equal(1f, gray.a);
    }

    [Fact]
    public void GrayscaleTextureIsANewUploadedCopy()
    {
        var source = SyntheticImages.FromPixels(2, 1, (0, 0, 0, 0), (255, 0, 0, 128));
        var before = source.GetPixels32();

        var gray = Helper.ConvertTextureToGrayscale(source, true);

        Assert.NotSame(source, gray);
        Assert.Equal((2, 1, FilterMode.Point), (gray.Width, gray.Height, gray.Filter));
        Assert.True(gray.Version > 0);
        // The empty pixel turns white because the flag is set. Red gives 0.2126 × 255 = 54.2,
        // stored as 54, and its alpha of 128 becomes 255.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 54, 54, 54, 255 }, gray.GetPixels32());
        Assert.Equal(before, source.GetPixels32());
    }

    /// <summary>
    /// The offset is half the surplus, rounded down: (640 - 480) / 2 = 80, and (5 - 2) / 2 = 1.
    /// Wide images lose columns and tall ones lose rows.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 80, 0)]
    [InlineData(480, 640, 0, 80)]
    [InlineData(5, 2, 1, 0)]
    [InlineData(2, 5, 0, 1)]
    public void MakeSquareCropsTheCentre(int width, int height, int offsetX, int offsetY)
    {
        var source = Coordinates(width, height);

        var square = Helper.MakeSquare(source);

        var side = Math.Min(width, height);
        Assert.Equal((side, side, FilterMode.Point), (square.Width, square.Height, square.Filter));
        Assert.True(square.Version > 0);
        Assert.Equal(source.GetPixels(offsetX, offsetY, side, side), square.GetPixels());
    }

    /// <summary>
    /// No copy is made here, so releasing the source also releases the result. A caller that owns
    /// both must check whether they are the same object.
    /// </summary>
    [Fact]
    public void MakeSquareOfASquareIsTheSourceItself()
    {
        var source = Coordinates(3, 3);

        Assert.Same(source, Helper.MakeSquare(source));
    }

    /// <summary>
    /// Unlike MakeSquare, scaling gives a new texture even when there is nothing to change, so the
    /// caller has two textures to look after.
    /// </summary>
    [Fact]
    public void ScaleToTheSameSizeCopiesEveryPixel()
    {
        var source = SyntheticImages.Random(7, 5, seed: 3);

        var scaled = Helper.ScaleTexture(source, 7, 5);

        Assert.NotSame(source, scaled);
        Assert.Equal(source.GetPixels32(), scaled.GetPixels32());
        Assert.True(scaled.Version > 0);
    }

    /// <summary>
    /// The source column is the target column times 100 / 32 = 3.125, rounded: 5 gives 15.625, so
    /// 16, and 31 gives 96.875, so 97.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    [InlineData(3, 9)]
    [InlineData(4, 12)] // 12.5: halves go to the even neighbour
    [InlineData(5, 16)]
    [InlineData(12, 38)] // 37.5
    [InlineData(20, 62)] // 62.5
    [InlineData(31, 97)]
    public void ShrinkingSamplesTheNearestColumn(int targetColumn, int sourceColumn)
    {
        var scaled = Helper.ScaleTexture(Columns(100, 2), 32, 2);

        Assert.Equal(sourceColumn, scaled.GetPixels32()[targetColumn * 4]);
        // The second row starts 32 pixels into the data, and both rows must pick the same columns.
        Assert.Equal(sourceColumn, scaled.GetPixels32()[(32 + targetColumn) * 4]);
    }

    [Fact]
    public void EnlargingMoreThanTwofoldStaysInsideTheImage()
    {
        // The source has only columns 0 and 1, but target column 4 gives 1.6, which rounds to 2.
        // Without a limit that index would run into the next row or past the end of the data.
        var scaled = Helper.ScaleTexture(Columns(2, 2), 5, 5);

        // 0.4 × x rounded: 0, 0, 1, 1, and 2 for the last column, which takes the last source column.
        var firstRow = scaled.GetPixels32().Where((_, i) => i % 4 == 0).Take(5);
        Assert.Equal(new byte[] { 0, 0, 1, 1, 1 }, firstRow);
        Assert.Equal(scaled.GetPixel(4, 3), scaled.GetPixel(4, 4));
    }

    /// <summary>
    /// Each source pixel becomes an 8 by 8 block, alpha included, so the second one fills columns 8
    /// to 15. Version 0 means the caller still has to upload the texture before showing it.
    /// </summary>
    [Fact]
    public void PixelizedBlowUpMakesBlocksAndIsNotUploaded()
    {
        var source = SyntheticImages.FromPixels(2, 1, (255, 0, 0, 255), (0, 0, 255, 128));

        var big = Helper.ScalePixelizedTexture(source, 8);

        Assert.Equal((16, 8), (big.Width, big.Height));
        Assert.Equal(0, big.Version);
        Assert.All(big.GetPixels(0, 0, 8, 8), c => Assert.Equal(source.GetPixel(0, 0), c));
        Assert.All(big.GetPixels(8, 0, 8, 8), c => Assert.Equal(source.GetPixel(1, 0), c));
    }

    /// <summary>
    /// The width tells which file was opened: 1 for the bare name "a", 2 for a PNG with the
    /// extension, 4 for a JPEG, and 0 stands for no texture. "b" exists as both PNG and JPEG, so
    /// its 2 proves that PNG is tried first.
    /// </summary>
    [Theory]
    [InlineData("a", 1)] // the path itself comes first
    [InlineData("a.png", 2)]
    [InlineData("b", 2)] // then ".png"
    [InlineData("c", 4)] // then ".jpg"
    [InlineData("d", 0)] // nothing there: none, and nothing to complain about
    public void LoadTriesThePathThenPngThenJpg(string asked, int expectedWidth)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("a"), Coordinates(1, 1).EncodeToPng());
        File.WriteAllBytes(folder.File("a.png"), Coordinates(2, 1).EncodeToPng());
        File.WriteAllBytes(folder.File("b.png"), Coordinates(2, 1).EncodeToPng());
        File.WriteAllBytes(folder.File("b.jpg"), Jpeg(4, 4));
        File.WriteAllBytes(folder.File("c.jpg"), Jpeg(4, 4));
        using var log = Log.Capture();

        var texture = Helper.LoadTextureFromFile(folder.File(asked));

        Assert.Equal(expectedWidth, texture?.Width ?? 0);
        // Holds for "d" as well: a missing file gives null without an error line, unlike a file
        // that exists but cannot be decoded.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AFileThatDoesNotDecodeGivesNoneAndAnErrorLine()
    {
        using var folder = new TempFolder();
        var path = folder.File("broken.png");
        File.WriteAllBytes(path, "not a picture"u8.ToArray());
        using var log = Log.Capture();

        var texture = Helper.LoadTextureFromFile(path);

        Assert.Null(texture);
        Assert.Contains(log.Errors, e => e.Contains(path));
    }

    /// <summary>
    /// Byte 17 is the second byte of the width, after 8 bytes of signature and 8 of chunk length
    /// and type. With -1 the pixels are untouched, so the file is refused only if the chunk
    /// checksums are verified.
    /// </summary>
    [Theory]
    [InlineData(17)] // inside the header's size fields
    [InlineData(-1)] // the checksum of the closing chunk
    [InlineData(-20)] // inside the pixel data
    public void APngWithADamagedChunkGivesNone(int offset)
    {
        using var folder = new TempFolder();
        var png = Coordinates(4, 4).EncodeToPng();
        // Negative offsets count from the end of the file. Flipping one bit with XOR changes the
        // byte whatever it held, which writing a fixed value would not guarantee.
        png[offset < 0 ? png.Length + offset : offset] ^= 0x10;
        var path = folder.File("damaged.png");
        File.WriteAllBytes(path, png);
        using var log = Log.Capture();

        Assert.Null(Helper.LoadTextureFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains(path));
    }

    [Fact]
    public void PngKeepsRowZeroAtTheBottom()
    {
        var source = Coordinates(2, 3);

        var png = source.EncodeToPng();
        // The starting size is a placeholder that LoadImage replaces with the size found in the
        // file.
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(png));

        Assert.Equal((2, 3), (loaded.Width, loaded.Height));
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
        // The file itself stores the top row first, as every other program reads it.
        using var fromFile = SKBitmap.Decode(png, new SKImageInfo(2, 3, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Row 2 is the top row of the texture. It starts at byte 2 × 2 × 4 = 16 and is 8 bytes
        // long, and it must equal the first 8 bytes of the decoded file.
        Assert.Equal(source.GetPixels32().AsSpan(2 * 2 * 4, 2 * 4).ToArray(), fromFile.Bytes.Take(2 * 4));
    }

    // Every pixel tells where it came from: x in red (low byte) and blue's low half, y in green and blue's high half.
    private static Texture2D Coordinates(int width, int height)
    {
        var texture = new Texture2D(width, height, FilterMode.Point);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            texture.RawData[i] = (byte)x;
            texture.RawData[i + 1] = (byte)y;
            // Blue keeps the bits that do not fit in one byte: x = 300 gives red 44 and blue 1.
            // Positions stay distinct as long as both are below 4096.
            texture.RawData[i + 2] = (byte)((x >> 8) | (y >> 8) << 4);
            texture.RawData[i + 3] = 255;
        }
        texture.Apply();
        return texture;
    }

    // Red channel = column number.
    private static Texture2D Columns(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Columns are distinct only up to a width of 256, since the number has to fit in one
            // byte.
            texture.RawData[(y * width + x) * 4] = (byte)x;
            texture.RawData[(y * width + x) * 4 + 3] = 255;
        }
        return texture;
    }

    /// <summary>
    /// JPEG is lossy, so the one flat color is only filler, and the tests rely on the size of the
    /// picture alone.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        var pixels = Enumerable.Repeat(new byte[] { 200, 100, 50, 255 }, width * height).SelectMany(p => p).ToArray();
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }
}
