using StbImageWriteSharp;

namespace Tessera.Platform.Imaging;

/// <summary>PNG and JPEG decoding (through <see cref="ImageLoader"/>) and PNG encoding. Pixel arrays are RGBA, bottom row first.</summary>
public static class ImageCodec
{
    /// <summary>
    /// Decodes PNG or JPEG bytes within the game's limits (<see cref="ImageLoader.Default"/>). False (and no
    /// exception) when they are refused: not a picture, damaged, too big or too slow.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba) =>
        TryDecode(bytes, out width, out height, out rgba, out _);

    /// <summary>As <see cref="TryDecode(byte[], out int, out int, out byte[])"/>; <paramref name="reason"/> says why a picture was refused, for the log.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba, out string reason)
    {
        var result = ImageLoader.Default.Decode(bytes);
        width = result.Image?.Width ?? 0;
        height = result.Image?.Height ?? 0;
        rgba = result.Image?.Rgba ?? Array.Empty<byte>();
        reason = result.Detail;
        return result.Image != null;
    }

    /// <summary>Encodes RGBA pixels (bottom row first) as PNG.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var topFirst = FlipRows(rgba, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Turns a top-row-first array into a bottom-row-first one, or back.</summary>
    public static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(result.AsSpan((height - 1 - y) * stride, stride));
        return result;
    }
}
