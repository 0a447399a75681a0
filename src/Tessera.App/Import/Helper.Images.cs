using Tessera.Platform;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

namespace Tessera.App;

/// <summary>The game's static utilities; this part holds the image operations of the photo import.</summary>
public static partial class Helper
{
    /// <summary>The luma gray of a color, always opaque; with <paramref name="fixTransparent"/> transparent black reads as white.</summary>
    public static Color ConvertColorToGrayscale(Color color, bool fixTransparent)
    {
        double r = color.r, g = color.g, b = color.b;
        var squares = color.r * color.r + color.g * color.g + color.b * color.b + color.a * color.a;
        // An empty cell is stored as transparent black; shown as black it would look painted.
        if (fixTransparent && squares < 1e-10f)
            r = g = b = 1;
        var gray = (float)(r * 0.2126 + g * 0.7152 + b * 0.0722);
        return new Color(gray, gray, gray, 1f);
    }

    /// <summary>A new, uploaded gray copy of the image (same size and filter); the source is left as it is.</summary>
    public static Texture2D ConvertTextureToGrayscale(Texture2D source, bool fixTransparent)
    {
        var pixels = source.GetPixels();
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = ConvertColorToGrayscale(pixels[i], fixTransparent);
        var result = new Texture2D(source.Width, source.Height, source.Filter);
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    /// <summary>The centred square crop of the image; the source itself when it is square already.</summary>
    public static Texture2D MakeSquare(Texture2D source)
    {
        int w = source.Width, h = source.Height;
        if (w == h) return source;
        var side = Math.Min(w, h);
        // Rounded down, so an odd surplus leaves its extra column (row) on the right (top).
        var offset = (int)((Math.Max(w, h) - side) * 0.5);
        var pixels = w > h
            ? source.GetPixels(offset, 0, side, side)
            : source.GetPixels(0, offset, side, side);
        var result = new Texture2D(side, side, source.Filter);
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    /// <summary>A new, uploaded image of the target size, sampled nearest-neighbour from the source.</summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        int w = source.Width, h = source.Height;
        var result = new Texture2D(targetWidth, targetHeight, source.Filter);
        var ratioX = (float)w / targetWidth;
        var ratioY = (float)h / targetHeight;
        var src = source.RawData;
        var dst = result.RawData;
        for (var y = 0; y < targetHeight; y++)
        {
            // Enlarging past twice the size can round the last row (column) one past the image.
            var sy = Math.Min((int)MathF.Round(ratioY * y), h - 1);
            for (var x = 0; x < targetWidth; x++)
            {
                var sx = Math.Min((int)MathF.Round(ratioX * x), w - 1);
                src.Slice((sy * w + sx) * 4, 4).CopyTo(dst.Slice((y * targetWidth + x) * 4, 4));
            }
        }
        result.Apply();
        return result;
    }

    /// <summary>
    /// A new image <paramref name="scaleMax"/> times as wide and as high, every pixel a hard-edged block.
    /// Not uploaded: it is made to be encoded as a file.
    /// </summary>
    public static Texture2D ScalePixelizedTexture(Texture2D texture, int scaleMax)
    {
        int w = texture.Width, h = texture.Height, s = scaleMax;
        var result = new Texture2D(w * s, h * s);
        var src = texture.RawData;
        var dst = result.RawData;
        var rowBytes = w * s * 4;
        for (var y = 0; y < h; y++)
        {
            var firstRow = dst.Slice(y * s * rowBytes, rowBytes);
            for (var x = 0; x < w; x++)
            {
                var pixel = src.Slice((y * w + x) * 4, 4);
                for (var k = 0; k < s; k++) pixel.CopyTo(firstRow.Slice((x * s + k) * 4, 4));
            }
            for (var k = 1; k < s; k++) firstRow.CopyTo(dst.Slice((y * s + k) * rowBytes, rowBytes));
        }
        return result;
    }

    /// <summary>
    /// Decodes a PNG or JPEG file, trying <paramref name="path"/>, then path + ".png", then path + ".jpg", within the
    /// picture limits (file cap, pixel budget, time limit), turned upright by its EXIF orientation. None when no such
    /// file exists, or (with an error line) when the picture is refused. Waits for the decode: the picture screens
    /// use <see cref="LoadPictureAsync"/>.
    /// </summary>
    public static Texture2D? LoadTextureFromFile(string path)
    {
        if (FindPictureFile(path) == null) return null;
        var result = LoadPictureAsync(path).GetAwaiter().GetResult();
        return result.Image != null ? ToTexture(result.Image) : null;
    }

    /// <summary>
    /// Starts decoding the picture at <paramref name="path"/> (or path + ".png", path + ".jpg") on a thread of its
    /// own; the task ends by the decode time limit at the latest. A refusal is written to the error log with the path.
    /// </summary>
    public static Task<ImageDecodeResult> LoadPictureAsync(string path, ImageLoader? loader = null)
    {
        var found = FindPictureFile(path);
        var task = (loader ?? ImageLoader.Default).DecodeFileAsync(found ?? path);
        return task.ContinueWith(t =>
        {
            var result = t.Result;
            if (result.IsRefused) Log.Error($"Cannot use image file {found ?? path}: {result.Refusal}: {result.Detail}");
            else if (result.Image!.Truncated) Log.Error($"Image file {found ?? path} is incomplete: {result.Detail}");
            return result;
        }, TaskScheduler.Default);
    }

    /// <summary>A new, uploaded texture holding a decoded picture.</summary>
    public static Texture2D ToTexture(DecodedImage image)
    {
        var texture = new Texture2D(image.Width, image.Height);
        texture.SetPixels32(image.Rgba);
        texture.Apply();
        return texture;
    }

    private static string? FindPictureFile(string path) => new[] { path, path + ".png", path + ".jpg" }.FirstOrDefault(File.Exists);

    /// <summary>Frees the images nothing refers to any more and reclaims memory, after heavy image work.</summary>
    public static void CleanUp()
    {
        if (Runtime.HasCurrent) Runtime.Current.UnloadUnusedAssets();
    }
}
