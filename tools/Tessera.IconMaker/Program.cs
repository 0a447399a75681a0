using StbImageWriteSharp;

namespace Tessera.IconMaker;

/// <summary>
/// Draws the game's icon, a mosaic of square tesserae in grout with a light "T" laid into a teal-to-violet field,
/// at every hicolor size: <c>Tessera.IconMaker OUTPUT_DIR</c> writes OUTPUT_DIR/NxN/apps/NAME.png. Each size is
/// drawn afresh rather than scaled, so the tiles and grout lines stay crisp.
/// </summary>
public static class Program
{
    public const string IconName = "org.tessera.Tessera";
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    // The 8 × 8 layout, top row first: '.' field, 'T' the letter, 'o' the warm accent tiles.
    private static readonly string[] Layout =
    [
        "........",
        ".TTTTTT.",
        ".TTTTTT.",
        "...TT...",
        "...TT..o",
        "...TT.oo",
        "...TT.oo",
        "......o.",
    ];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tessera.IconMaker OUTPUT_DIR   (writes OUTPUT_DIR/NxN/apps/" + IconName + ".png)");
            return 2;
        }
        try
        {
            foreach (var size in Sizes)
            {
                var dir = Path.Combine(args[0], $"{size}x{size}", "apps");
                Directory.CreateDirectory(dir);
                var file = Path.Combine(dir, IconName + ".png");
                using var stream = File.Create(file);
                new ImageWriter().WritePng(Draw(size), size, size, ColorComponents.RedGreenBlueAlpha, stream);
                Console.WriteLine(file);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the icons: {e.Message}");
            return 1;
        }
    }

    /// <summary>The icon at <paramref name="size"/> pixels, RGBA rows from the top.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        var margin = size / 16f;
        var pitch = (size - 2 * margin) / 8f;
        if (size >= 32)
        {
            // Whole-pixel tiles, so every grout line has the same width.
            pitch = MathF.Floor(pitch);
            margin = (size - 8 * pitch) / 2;
        }
        var board = 8 * pitch;
        // Grout shows from 48 pixels up; below that the tiles touch and only the colours tell them apart.
        var grout = size >= 48 ? MathF.Max(1f, MathF.Round(pitch / 7f)) : 0f;
        var corner = board / 8f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var px = x + 0.5f - margin;
            var py = y + 0.5f - margin;
            if (!InsideRounded(px, py, board, corner)) continue;
            var col = Math.Clamp((int)(px / pitch), 0, 7);
            var row = Math.Clamp((int)(py / pitch), 0, 7);
            var inTileX = px - col * pitch;
            var inTileY = py - row * pitch;
            var isGrout = (col > 0 && inTileX < grout) || (row > 0 && inTileY < grout);
            var (r, g, b) = isGrout ? (46, 42, 52) : Tile(col, row);
            var i = (y * size + x) * 4;
            pixels[i] = (byte)r;
            pixels[i + 1] = (byte)g;
            pixels[i + 2] = (byte)b;
            pixels[i + 3] = 255;
        }
        return pixels;
    }

    private static (int, int, int) Tile(int col, int row)
    {
        // A small fixed wobble per tile, as hand-cut stones never match exactly.
        var wobble = (int)((uint)(col * 73856093 ^ row * 19349663) % 23) - 11;
        switch (Layout[row][col])
        {
            case 'T':
                return (Clamp(248 + wobble / 2), Clamp(236 + wobble / 2), Clamp(214 + wobble));
            case 'o':
                return (Clamp(244 + wobble / 2), Clamp(150 + wobble), Clamp(60 + wobble));
            default:
                // Teal at the top left to violet at the bottom right.
                var t = (col + row) / 14f;
                return (Clamp((int)(32 + 96 * t) + wobble), Clamp((int)(160 - 90 * t) + wobble), Clamp((int)(170 + 30 * t) + wobble));
        }
    }

    private static bool InsideRounded(float x, float y, float side, float radius)
    {
        if (x < 0 || y < 0 || x >= side || y >= side) return false;
        var cx = Math.Clamp(x, radius, side - radius);
        var cy = Math.Clamp(y, radius, side - radius);
        var dx = x - cx;
        var dy = y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static int Clamp(int v) => Math.Clamp(v, 0, 255);
}
