using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;
using Tessera.Platform.Imaging;

namespace Tessera.Tests.Import;

/// <summary>Small crafted picture files that show each way a picture can go wrong.</summary>
public static class PictureFixtures
{
    /// <summary>
    /// A real gray PNG of <paramref name="width"/> × <paramref name="height"/> black pixels: every row compresses to
    /// almost nothing, so a 7000 × 7000 picture (49 megapixels, 196 MB decoded) is a file of about 50 KB.
    /// </summary>
    public static byte[] HugePng(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (gray), no interlace
        Chunk(file, "IHDR", header);
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[width + 1];
            for (var y = 0; y < height; y++) z.Write(row);
        }
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// A JPEG of the upright picture <paramref name="upright"/> (colors by pixel, top-left first) as a camera held
    /// another way would store it for EXIF <paramref name="orientation"/>, with that orientation in its EXIF block.
    /// </summary>
    public static byte[] OrientedJpeg(Func<int, int, SKColor> upright, int width, int height, int orientation)
    {
        var swap = orientation >= 5;
        int sw = swap ? height : width, sh = swap ? width : height;
        using var bitmap = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < sh; y++)
        for (var x = 0; x < sw; x++)
        {
            // Where the stored pixel (x, y) shows in the upright picture.
            var (ux, uy) = orientation switch
            {
                2 => (width - 1 - x, y),
                3 => (width - 1 - x, height - 1 - y),
                4 => (x, height - 1 - y),
                5 => (y, x),
                6 => (width - 1 - y, x),
                7 => (width - 1 - y, height - 1 - x),
                8 => (y, height - 1 - x),
                _ => (x, y),
            };
            bitmap.SetPixel(x, y, upright(ux, uy));
        }
        var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95).ToArray();
        return orientation == 1 ? jpeg : WithExifOrientation(jpeg, orientation);
    }

    /// <summary>An EXIF block holding only the orientation, put right after the JPEG's start marker.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation)
    {
        var tiff = new byte[26];
        "MM"u8.CopyTo(tiff);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(2), 42);
        BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(8), 1); // one entry
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(10), 0x0112); // Orientation
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(12), 3); // SHORT
        BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(14), 1);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(18), (ushort)orientation);
        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var segment = new byte[4 + payload.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(payload.Length + 2));
        payload.CopyTo(segment, 4);
        return jpeg[..2].Concat(segment).Concat(jpeg[2..]).ToArray();
    }

    /// <summary>A photo-like JPEG (noise, so it does not compress to nothing) of the given size.</summary>
    public static byte[] NoisyJpeg(int width, int height)
    {
        var random = new Random(7);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / width), (byte)random.Next(256), (byte)(y * 255 / height)));
        return bitmap.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }

    /// <summary>A small plain PNG in one color.</summary>
    public static byte[] SmallPng(int width = 40, int height = 30)
    {
        var t = new Texture2D(width, height);
        t.RawData.Fill(180);
        var png = t.EncodeToPng();
        t.Release();
        return png;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typeAndData = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>
/// A decoder stand-in: bytes that begin with "HANG" read as a 10 × 10 picture whose decode never returns (until the
/// test lets it go); everything else goes to Skia.
/// </summary>
public sealed class HangingDecoder : IImageDecoder, IDisposable
{
    private readonly IImageDecoder _real = new SkiaImageDecoder();
    private readonly ManualResetEventSlim _release = new();
    private int _hanging;

    /// <summary>
    /// The time limit for loaders around this decoder: tests wait it out for every hanging file, and a small real
    /// picture decoded through the same loader must finish within it however busy the machine is.
    /// </summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(2);

    /// <summary>The bytes of a file whose decode hangs.</summary>
    public static byte[] HangingFile => "HANG and never come back"u8.ToArray();

    /// <summary>Decodes stuck right now.</summary>
    public int Hanging => Volatile.Read(ref _hanging);

    public ImageDecodeResult? ReadHeader(ReadOnlyMemory<byte> bytes, out ImageHeader? header)
    {
        if (bytes.Span.StartsWith("HANG"u8))
        {
            header = new ImageHeader(10, 10, "PNG");
            return null;
        }
        return _real.ReadHeader(bytes, out header);
    }

    public ImageDecodeResult Decode(ReadOnlyMemory<byte> bytes, ImageHeader header, int minSide, CancellationToken cancel)
    {
        if (!bytes.Span.StartsWith("HANG"u8)) return _real.Decode(bytes, header, minSide, cancel);
        Interlocked.Increment(ref _hanging);
        // Deaf to the cancellation on purpose: a decoder stuck inside native code would not hear it either.
        _release.Wait();
        Interlocked.Decrement(ref _hanging);
        return ImageDecodeResult.Refused(ImageRefusal.Corrupt, "let go by the test");
    }

    public void Dispose() => _release.Set();
}
