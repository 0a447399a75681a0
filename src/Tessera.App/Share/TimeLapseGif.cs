using Tessera.App.Content;
using Tessera.App.Import;
using Color = Tessera.Platform.Mathematics.Color;
using Vector2Int = Tessera.Platform.Mathematics.Vector2Int;

namespace Tessera.App.Share;

/// <summary>
/// The time-lapse as an animated GIF: the painting's recorded cells start gray and the record's steps are painted
/// in a fixed number of frames, so the animation lasts a few seconds whatever the number of steps. Every cell is a
/// square block of whole pixels with the exact palette colors (no smoothing, no dithering), written by
/// <see cref="GifWriter"/>.
/// </summary>
public static class TimeLapseGif
{
    /// <summary>The animation frames between the gray start and the finished picture, at most.</summary>
    public const int MaxFrames = 48;

    /// <summary>About how long the painting takes to appear, in hundredths of a second.</summary>
    public const int PaintTime = 300;

    /// <summary>How long the gray start and the finished picture stay, in hundredths of a second.</summary>
    public const int StartHold = 50, EndHold = 150;

    /// <summary>The longest side of the animation aims at this many pixels (cells stay whole squares).</summary>
    public const int TargetSide = 480;

    /// <summary>
    /// The frames, cell by cell (one color a cell, index y × width + x): the saved picture with the recorded cells
    /// gray, then the steps painted in at most <see cref="MaxFrames"/> frames. <paramref name="saved"/> is the
    /// painting as saved, one pixel a cell.
    /// </summary>
    public static List<Color[]> Frames(Color[] saved, int width, int[] numbers, Color[] palette, IReadOnlyList<Vector2IntArray> record)
    {
        bool Valid(Vector2Int p) => (uint)p.x < (uint)saved.Length && (uint)p.x < (uint)numbers.Length &&
            (uint)numbers[p.x] < (uint)palette.Length && (uint)p.y < (uint)palette.Length;
        var current = (Color[])saved.Clone();
        foreach (var step in record)
        foreach (var pair in step.Data ?? [])
            if (Valid(pair)) current[pair.x] = Helper.ConvertColorToGrayscale(palette[numbers[pair.x]], fixTransparent: true);
        var frames = new List<Color[]> { (Color[])current.Clone() };
        if (record.Count == 0) return frames;
        var count = Math.Min(MaxFrames, record.Count);
        for (var f = 0; f < count; f++)
        {
            int from = record.Count * f / count, to = record.Count * (f + 1) / count;
            for (var s = from; s < to; s++)
            foreach (var pair in record[s].Data ?? [])
                if (Valid(pair)) current[pair.x] = palette[pair.y];
            frames.Add((Color[])current.Clone());
        }
        return frames;
    }

    /// <summary>Pixels a cell side for a painting of this size: a whole number, at least 2.</summary>
    public static int CellScale(int width, int height) => Math.Clamp(TargetSide / Math.Max(1, Math.Max(width, height)), 2, 16);

    /// <summary>Encodes the frames (see <see cref="Frames"/>) as a looping GIF with <paramref name="scale"/> pixels a cell side.</summary>
    public static byte[] Encode(IReadOnlyList<Color[]> frames, int width, int height, int scale)
    {
        int w = width * scale, h = height * scale;
        // The painting's own colors are few: each gets its own entry. Should there ever be more than a GIF holds,
        // the most used 256 stay and the rest take the nearest of them.
        var counts = new Dictionary<int, int>();
        foreach (var frame in frames)
        foreach (var c in frame)
        {
            var rgb = Rgb(c);
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        var palette = counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(256).Select(p => p.Key).ToList();
        if (palette.Count == 0) palette.Add(0xFFFFFF);
        var index = new Dictionary<int, byte>();
        for (var i = 0; i < palette.Count; i++) index[palette[i]] = (byte)i;
        byte IndexOf(int rgb)
        {
            if (index.TryGetValue(rgb, out var k)) return k;
            k = (byte)Enumerable.Range(0, palette.Count).MinBy(i => Distance(palette[i], rgb));
            index[rgb] = k;
            return k;
        }
        var indexed = new List<byte[]>(frames.Count);
        foreach (var cells in frames)
        {
            var pixels = new byte[w * h];
            for (var i = 0; i < cells.Length && i < width * height; i++)
            {
                var k = IndexOf(Rgb(cells[i]));
                int cx = i % width, cy = i / width;
                // Row 0 of the painting is its bottom row; an image's first row is its top.
                for (var y = 0; y < scale; y++)
                    Array.Fill(pixels, k, (h - 1 - (cy * scale + y)) * w + cx * scale, scale);
            }
            indexed.Add(pixels);
        }
        var delays = Enumerable.Range(0, frames.Count)
            .Select(f => f == 0 ? StartHold : f == frames.Count - 1 ? EndHold : Math.Max(2, PaintTime / Math.Max(1, frames.Count - 2)))
            .ToList();
        return GifWriter.Write(w, h, palette, indexed, delays);
    }

    private static int Distance(int a, int b)
    {
        int dr = (a >> 16 & 0xFF) - (b >> 16 & 0xFF), dg = (a >> 8 & 0xFF) - (b >> 8 & 0xFF), db = (a & 0xFF) - (b & 0xFF);
        return dr * dr + dg * dg + db * db;
    }

    // A GIF pixel is opaque or not there at all; cells are shown over white, as the thumbnails show them.
    private static int Rgb(Color c)
    {
        var a = Math.Clamp(c.a, 0, 1);
        int Mix(float v) => Color.ToByte(v * a + (1 - a));
        return Mix(c.r) << 16 | Mix(c.g) << 8 | Mix(c.b);
    }
}
