using System.Runtime.InteropServices;

namespace Tessera.Platform.Imaging;

/// <summary>Turns decoded pixels upright by their EXIF orientation and into the bottom-row-first order of images.</summary>
public static class Orientation
{
    /// <summary>
    /// The upright picture of a top-row-first RGBA array stored with EXIF <paramref name="orientation"/> (1 to 8):
    /// 2 mirrored, 3 half turn, 4 flipped, 5 transposed, 6 a quarter turn clockwise, 7 transversed, 8 a quarter
    /// turn counterclockwise. The result is bottom row first; 5 to 8 swap width and height. For orientation 1 the
    /// given array itself is reordered and returned.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) ToUprightBottomFirst(byte[] topFirst, int width, int height, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            // Upright already (the common case): the rows swap places in the array itself, so a picture near the
            // pixel budget is not held twice.
            var rowBytes = width * 4;
            var spare = new byte[rowBytes];
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = topFirst.AsSpan(top * rowBytes, rowBytes);
                var b = topFirst.AsSpan(bottom * rowBytes, rowBytes);
                a.CopyTo(spare);
                b.CopyTo(a);
                spare.CopyTo(b);
            }
            return (width, height, topFirst);
        }
        var swap = orientation is >= 5 and <= 8;
        int w = swap ? height : width, h = swap ? width : height;
        var result = new byte[topFirst.Length];
        var src = MemoryMarshal.Cast<byte, uint>(topFirst.AsSpan());
        var dst = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        for (var y = 0; y < h; y++)
        {
            // (x, y) counts from the top-left of the upright picture; it lands in row h - 1 - y of the result.
            var row = (h - 1 - y) * w;
            for (var x = 0; x < w; x++)
            {
                var (sx, sy) = orientation switch
                {
                    2 => (width - 1 - x, y),
                    3 => (width - 1 - x, height - 1 - y),
                    4 => (x, height - 1 - y),
                    5 => (y, x),
                    6 => (y, height - 1 - x),
                    7 => (width - 1 - y, height - 1 - x),
                    8 => (width - 1 - y, x),
                    _ => (x, y),
                };
                dst[row + x] = src[sy * width + sx];
            }
        }
        return (w, h, result);
    }
}
