namespace Tessera.ArtConverter;

/// <summary>
/// The strip of digit glyphs 0-9 the game stamps onto unpainted cells. Each glyph is drawn as
/// round-capped strokes and rasterised without anti-aliasing, so it stays crisp when the board
/// is shown small.
/// </summary>
public static class DigitStrip
{
    public const int CellWidth = 15;
    public const int CellHeight = 45;
    public const int GlyphWidth = 12;
    public const int GlyphHeight = 26;

    // Where the glyph box sits inside its cell, in PNG (top-down) pixels. In game the strip is
    // read bottom-up, so this puts the glyph 2 px above the cell's bottom edge; with the game's
    // paste offsets a lone digit lands roughly in the middle of its 60 px block.
    public const int GlyphLeft = 3;
    public const int GlyphTop = CellHeight - 2 - GlyphHeight;

    public static readonly (byte R, byte G, byte B) Ink = (40, 40, 40);

    private const double Radius = 1.75;
    private const double L = Radius, R = GlyphWidth - Radius, T = Radius, B = GlyphHeight - Radius;
    private const double Cx = GlyphWidth / 2.0;

    /// <summary>Strokes of each digit as polylines in glyph pixels, y pointing down.</summary>
    public static IReadOnlyList<(double X, double Y)[]>[] Strokes { get; } = BuildStrokes();

    private static IReadOnlyList<(double X, double Y)[]>[] BuildStrokes()
    {
        double rx = Cx - L;
        return
        [
            // 0: a tall stadium
            [Join(Arc(Cx, T + rx, rx, rx, 180, 360), Arc(Cx, B - rx, rx, rx, 0, 180), [(L, T + rx)])],
            // 1: stem, flag and foot
            [[(2.6, T + 4.2), (7.0, T), (7.0, B)], [(2.6, B), (R, B)]],
            // 2: hook, diagonal, base
            [Join(Arc(Cx, T + rx, rx, rx, 165, 380), [(L, B), (R, B)])],
            // 3: two bowls meeting in the middle
            [Arc(Cx, T + 5.2, rx - 0.3, 5.2, 205, 450), Arc(Cx, 12.9 + 5.7, rx, 5.7, 270, 520)],
            // 4: stem, diagonal arm and cross bar
            [[(8.3, B), (8.3, T), (L, 17.2), (R, 17.2)]],
            // 5: top bar, short drop, open bowl
            [Join([(R, T), (L + 0.4, T), (L + 0.4, 11.2)], Arc(Cx, 17.3, rx, 6.9, 237, 515))],
            // 6: bowl with a rising back
            [Join(Arc(Cx + 0.2, T + rx + 0.2, rx - 0.2, rx + 0.2, 305, 180, false), [(L, 17.3)]), Ellipse(Cx, 17.3, rx, 6.9)],
            // 7: top bar and falling stem
            [[(L, T), (R, T), (4.6, B)]],
            // 8: small bowl over a larger one
            [Ellipse(Cx, T + 4.95, rx - 0.5, 4.95), Ellipse(Cx, 12.6 + 5.85, rx, 5.85)],
            // 9: the 6 turned over
            [Ellipse(Cx, 8.7, rx, 6.9), Join([(R, 8.7)], Arc(Cx - 0.2, B - rx - 0.2, rx - 0.2, rx + 0.2, 0, 125))],
        ];
    }

    private static (double, double)[] Arc(double cx, double cy, double rx, double ry, double from, double to, bool increasing = true)
    {
        const int Steps = 48;
        if (!increasing && to > from) to -= 360;
        var pts = new (double, double)[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            double a = (from + (to - from) * i / Steps) * Math.PI / 180;
            pts[i] = (cx + rx * Math.Cos(a), cy + ry * Math.Sin(a));
        }
        return pts;
    }

    private static (double, double)[] Ellipse(double cx, double cy, double rx, double ry) => Arc(cx, cy, rx, ry, 0, 360);

    private static (double, double)[] Join(params (double, double)[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Coverage of one glyph: true where ink goes, [y, x] with y = 0 the glyph's top row.</summary>
    public static bool[,] Glyph(int digit)
    {
        var ink = new bool[GlyphHeight, GlyphWidth];
        for (int y = 0; y < GlyphHeight; y++)
            for (int x = 0; x < GlyphWidth; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                foreach (var stroke in Strokes[digit])
                    for (int i = 0; i + 1 < stroke.Length && !ink[y, x]; i++)
                        ink[y, x] = DistanceToSegment(px, py, stroke[i], stroke[i + 1]) <= Radius;
            }
        return ink;
    }

    private static double DistanceToSegment(double px, double py, (double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double len2 = dx * dx + dy * dy;
        double t = len2 == 0 ? 0 : Math.Clamp(((px - a.X) * dx + (py - a.Y) * dy) / len2, 0, 1);
        double ex = a.X + t * dx - px, ey = a.Y + t * dy - py;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    public static Canvas Render()
    {
        var canvas = new Canvas(CellWidth * 10, CellHeight);
        for (int d = 0; d < 10; d++)
            Stamp(canvas, d, d * CellWidth + GlyphLeft, GlyphTop, Ink, 1);
        return canvas;
    }

    /// <summary>Draws a digit with its glyph's top-left at (left, top), each glyph pixel scale×scale.</summary>
    public static void Stamp(Canvas canvas, int digit, int left, int top, (byte R, byte G, byte B) color, int scale)
    {
        var ink = Glyph(digit);
        for (int y = 0; y < GlyphHeight; y++)
            for (int x = 0; x < GlyphWidth; x++)
                if (ink[y, x])
                    canvas.FillRect(left + x * scale, top + y * scale, scale, scale, color.R, color.G, color.B);
    }
}
