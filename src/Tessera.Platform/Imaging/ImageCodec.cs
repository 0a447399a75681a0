using StbImageSharp;
using StbImageWriteSharp;

namespace Tessera.Platform.Imaging;

/// <summary>PNG and JPEG decoding and PNG encoding, in managed code. Pixel arrays are RGBA, bottom row first.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes. False (and no exception) when the bytes are not a picture.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0) return false;
            width = image.Width;
            height = image.Height;
            rgba = FlipRows(image.Data, width, height);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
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
