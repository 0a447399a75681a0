using StbImageSharp;
using StbImageWriteSharp;

namespace Tessera.Platform.Imaging;

/// <summary>PNG and JPEG decoding and PNG encoding, in managed code. Pixel arrays are RGBA, bottom row first.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes. False (and no exception) when the bytes are not a picture or a PNG chunk is damaged.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (!PngChunksIntact(bytes)) return false;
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

    // The decoder ignores chunk checksums, so a damaged PNG would come out as a plausible but wrong picture.
    private static bool PngChunksIntact(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.StartsWith(signature)) return true; // not a PNG: the decoder decides
        var pos = signature.Length;
        while (pos + 12 <= bytes.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            if (length > (uint)(bytes.Length - pos - 12)) return false;
            var typeAndData = bytes.Slice(pos + 4, 4 + (int)length);
            var stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != stored) return false;
            if (typeAndData.StartsWith("IEND"u8)) return true;
            pos += 12 + (int)length;
        }
        return pos == bytes.Length;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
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
