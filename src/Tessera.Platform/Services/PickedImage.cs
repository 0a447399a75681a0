using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;

namespace Tessera.Platform.Services;

/// <summary>
/// Copies a picked photo into the data folder as a small PNG: photos run to many megapixels, while the game never
/// needs more than a few hundred pixels a side.
/// </summary>
public static class PickedImage
{
    /// <summary>Files above this size are refused rather than decoded.</summary>
    public const long MaxFileBytes = 20L * 1024 * 1024;

    /// <summary>File endings taken as pictures.</summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Whether the path ends like a picture file.</summary>
    public static bool LooksLikeImage(string path) =>
        Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Decodes <paramref name="sourcePath"/>, shrinks it so its longer side is at most <paramref name="maxSize"/>
    /// and writes it as <paramref name="outputFileName"/> + ".png" into <paramref name="dataPath"/>. Returns the
    /// copy's path, or null with the reason in <paramref name="error"/>, worded for the player (the details go to the
    /// log). The picture is decoded within <see cref="ImageLimits"/>, by <paramref name="loader"/> when one is given.
    /// Never throws.
    /// </summary>
    public static string? Copy(string sourcePath, string dataPath, string outputFileName, int maxSize, out string error, ImageLoader? loader = null)
    {
        error = "";
        // The name comes from the caller, but it must never lead out of the data folder.
        if (string.IsNullOrWhiteSpace(outputFileName) || Path.GetFileName(outputFileName) != outputFileName ||
            outputFileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || outputFileName is "." or "..")
        {
            error = $"Photo picker: unusable output file name \"{outputFileName}\"";
            return null;
        }
        var decoded = (loader ?? ImageLoader.Default).DecodeFile(sourcePath, Math.Max(1, maxSize));
        if (decoded.Image is not { } image)
        {
            Log.Error($"Photo picker: {sourcePath} refused: {decoded.Refusal}: {decoded.Detail}");
            error = decoded.PlayerMessage;
            return null;
        }
        if (image.Truncated) Log.Error($"Photo picker: {sourcePath} is incomplete: {decoded.Detail}");
        try
        {
            var (w, h, rgba) = Shrink(image.Width, image.Height, image.Rgba, Math.Max(1, maxSize));
            Directory.CreateDirectory(dataPath);
            var target = Path.Combine(dataPath, outputFileName + ".png");
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, ImageCodec.EncodePng(w, h, rgba));
            File.Move(temp, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Photo picker: cannot copy {sourcePath} into {dataPath}: {e.Message}");
            error = $"The picture could not be kept: {StoreFailure.Describe(e)}.";
            return null;
        }
    }

    /// <summary>
    /// Box-filters RGBA pixels down so the longer side is at most <paramref name="maxSize"/>; an image that already
    /// fits comes back as it is. Each target pixel averages the source pixels its area covers.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Shrink(int width, int height, ReadOnlySpan<byte> rgba, int maxSize)
    {
        var longer = Math.Max(width, height);
        if (longer <= maxSize) return (width, height, rgba.ToArray());
        var scale = (double)maxSize / longer;
        var tw = Math.Max(1, (int)Math.Round(width * scale));
        var th = Math.Max(1, (int)Math.Round(height * scale));
        var result = new byte[tw * th * 4];
        for (var ty = 0; ty < th; ty++)
        {
            int y0 = ty * height / th, y1 = Math.Max(y0 + 1, (ty + 1) * height / th);
            for (var tx = 0; tx < tw; tx++)
            {
                int x0 = tx * width / tw, x1 = Math.Max(x0 + 1, (tx + 1) * width / tw);
                long r = 0, g = 0, b = 0, a = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * width + x) * 4;
                    r += rgba[i];
                    g += rgba[i + 1];
                    b += rgba[i + 2];
                    a += rgba[i + 3];
                }
                var n = (long)(y1 - y0) * (x1 - x0);
                var o = (ty * tw + tx) * 4;
                result[o] = (byte)((r + n / 2) / n);
                result[o + 1] = (byte)((g + n / 2) / n);
                result[o + 2] = (byte)((b + n / 2) / n);
                result[o + 3] = (byte)((a + n / 2) / n);
            }
        }
        return (tw, th, result);
    }
}
