namespace Tessera.App.Share;

/// <summary>
/// Writes a looping animated GIF (GIF89a) of indexed frames with one global color table: the plain format the
/// time-lapse needs, with no quantizing or dithering of its own. Frames are row-major from the top row.
/// </summary>
public static class GifWriter
{
    /// <summary>
    /// The GIF of <paramref name="frames"/> (palette indexes, <paramref name="width"/> × <paramref name="height"/>
    /// each) over <paramref name="palette"/> (at most 256 colors as 0xRRGGBB), each frame shown for its delay in
    /// hundredths of a second, looping forever.
    /// </summary>
    public static byte[] Write(int width, int height, IReadOnlyList<int> palette, IReadOnlyList<byte[]> frames, IReadOnlyList<int> delays)
    {
        if (width < 1 || height < 1 || width > 65535 || height > 65535) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is no GIF size");
        if (palette.Count is < 1 or > 256) throw new ArgumentException($"{palette.Count} colors do not fit a GIF color table", nameof(palette));
        // The table holds a power of two of colors, at least 4 so the smallest code size of 2 fits.
        var bits = 2;
        while (1 << bits < palette.Count) bits++;
        using var output = new MemoryStream();
        void Byte(int b) => output.WriteByte((byte)b);
        void Short(int v) { Byte(v & 0xFF); Byte(v >> 8 & 0xFF); }

        output.Write("GIF89a"u8);
        Short(width);
        Short(height);
        Byte(0x80 | 0x70 | (bits - 1)); // a global table, 8 bits a primary, 2^bits entries
        Byte(0);
        Byte(0);
        for (var i = 0; i < 1 << bits; i++)
        {
            var c = i < palette.Count ? palette[i] : 0;
            Byte(c >> 16 & 0xFF);
            Byte(c >> 8 & 0xFF);
            Byte(c & 0xFF);
        }
        // Loop forever.
        Byte(0x21); Byte(0xFF); Byte(11);
        output.Write("NETSCAPE2.0"u8);
        Byte(3); Byte(1); Short(0); Byte(0);

        for (var f = 0; f < frames.Count; f++)
        {
            if (frames[f].Length != width * height) throw new ArgumentException($"frame {f} has {frames[f].Length} pixels, not {width * height}", nameof(frames));
            Byte(0x21); Byte(0xF9); Byte(4);
            Byte(0x04); // each frame stays under the next; no transparency
            Short(Math.Clamp(f < delays.Count ? delays[f] : 10, 0, 65535));
            Byte(0); Byte(0);
            Byte(0x2C);
            Short(0); Short(0); Short(width); Short(height);
            Byte(0);
            Byte(bits);
            WriteBlocks(output, Compress(frames[f], bits));
        }
        Byte(0x3B);
        return output.ToArray();
    }

    // The data in sub-blocks of at most 255 bytes, then an empty block.
    private static void WriteBlocks(Stream output, List<byte> data)
    {
        for (var at = 0; at < data.Count; at += 255)
        {
            var n = Math.Min(255, data.Count - at);
            output.WriteByte((byte)n);
            for (var i = 0; i < n; i++) output.WriteByte(data[at + i]);
        }
        output.WriteByte(0);
    }

    /// <summary>Variable-length LZW as GIF uses it: codes packed from the lowest bit, up to 12 bits, a clear code when the table is full.</summary>
    internal static List<byte> Compress(byte[] pixels, int minimumCodeSize)
    {
        int clear = 1 << minimumCodeSize, end = clear + 1;
        var output = new List<byte>(pixels.Length / 2);
        var table = new Dictionary<int, int>();
        int codeSize = minimumCodeSize + 1, next = end + 1;
        int buffer = 0, filled = 0;
        void Emit(int code)
        {
            buffer |= code << filled;
            filled += codeSize;
            while (filled >= 8)
            {
                output.Add((byte)(buffer & 0xFF));
                buffer >>= 8;
                filled -= 8;
            }
        }
        Emit(clear);
        if (pixels.Length == 0)
        {
            Emit(end);
            if (filled > 0) output.Add((byte)(buffer & 0xFF));
            return output;
        }
        int prefix = pixels[0];
        for (var i = 1; i < pixels.Length; i++)
        {
            int k = pixels[i];
            var key = prefix << 8 | k;
            if (table.TryGetValue(key, out var code))
            {
                prefix = code;
                continue;
            }
            Emit(prefix);
            if (next == 4096)
            {
                // The table is full: start it over.
                Emit(clear);
                table.Clear();
                codeSize = minimumCodeSize + 1;
                next = end + 1;
            }
            else
            {
                table[key] = next;
                // The reader widens its codes once its table reaches the next power of two, one code later.
                if (next == 1 << codeSize && codeSize < 12) codeSize++;
                next++;
            }
            prefix = k;
        }
        Emit(prefix);
        Emit(end);
        if (filled > 0) output.Add((byte)(buffer & 0xFF));
        return output;
    }
}
