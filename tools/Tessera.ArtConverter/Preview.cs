/*
 * Renders paintings onto in-memory canvases and leaves saving them to the caller. Painting fills a
 * canvas with one picture at the given scale, while ContactSheet lays many out in a grid, centres
 * each in its tile and stamps its ID below with DigitStrip. Both go through Draw, which turns cell
 * numbers into palette colors.
 */
namespace Tessera.ArtConverter;

/// <summary>Enlarged pictures of the paintings, for looking over the art while drawing it.</summary>
public static class Preview
{
    private const int Tile = 200;
    private const int LabelHeight = 34;
    private const int Columns = 8;

    public static Canvas Painting(ArtSource art, int scale)
    {
        var canvas = new Canvas(art.Width * scale, art.Height * scale);
        Draw(canvas, art, 0, 0, scale);
        return canvas;
    }

    /// <summary>All paintings on one sheet, each labelled with its ID.</summary>
    public static Canvas ContactSheet(IReadOnlyList<ArtSource> arts)
    {
        // Rounds up so that a partly filled last row still gets space: 8 paintings need one row, 9
        // need two.
        int rows = (arts.Count + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * Tile, rows * (Tile + LabelHeight));
        sheet.FillRect(0, 0, sheet.Width, sheet.Height, 255, 255, 255);
        for (int i = 0; i < arts.Count; i++)
        {
            var art = arts[i];
            // Integer scale keeps cells square and leaves at least 4 px on each side: a 50-cell
            // painting gets 192 / 50 = 3, so 150 px. The lower bound of 1 stops a side above 192
            // from dividing down to zero.
            int scale = Math.Max(1, (Tile - 8) / Math.Max(art.Width, art.Height));
            int left = i % Columns * Tile, top = i / Columns * (Tile + LabelHeight);
            Draw(sheet, art, left + (Tile - art.Width * scale) / 2, top + (Tile - art.Height * scale) / 2, scale);
            string id = art.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Each digit advances 15 px, its trailing gap included, so a two-digit ID is 30 px
            // wide and starts 85 px into the tile.
            int x = left + (Tile - id.Length * (DigitStrip.GlyphWidth + 3)) / 2;
            foreach (char c in id)
            {
                DigitStrip.Stamp(sheet, c - '0', x, top + Tile + 2, DigitStrip.Ink, 1);
                x += DigitStrip.GlyphWidth + 3;
            }
        }
        return sheet;
    }

    private static void Draw(Canvas canvas, ArtSource art, int left, int top, int scale)
    {
        for (int y = 0; y < art.Height; y++)
            for (int x = 0; x < art.Width; x++)
            {
                int n = art.Rows[y, x];
                if (n == 0)
                {
                    // light checker marks the unnumbered background
                    byte v = (byte)(((x + y) & 1) == 0 ? 236 : 246);
                    canvas.FillRect(left + x * scale, top + y * scale, scale, scale, v, v, v);
                }
                else
                {
                    // Cell numbers are one-based because 0 means background, so number 1 reads
                    // palette entry 0.
                    var c = art.Palette[n - 1];
                    canvas.FillRect(left + x * scale, top + y * scale, scale, scale, c.R, c.G, c.B);
                }
            }
    }
}
