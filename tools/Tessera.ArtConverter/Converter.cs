/*
 * Takes the art folder to finished files in two stages. Load parses the sources, refuses IDs or
 * names used twice, and returns the list sorted by ID; Write and WritePreviews then each work from
 * such a list. Write fills the output folder with JSON and the digit texture, while WritePreviews
 * draws enlarged pictures for people to look at. The private helpers compose the sheet that shows
 * digits on cells at several sizes.
 */
using System.Text;

namespace Tessera.ArtConverter;

public static class Converter
{
    /// <summary>Reads and checks every art/**/*.txt, sorted by ID.</summary>
    public static List<ArtSource> Load(string artDir)
    {
        if (!Directory.Exists(artDir)) throw new IOException($"art folder '{artDir}' does not exist");
        // Ordinal sorting fixes the order of reading, so of two files sharing an ID it is always
        // the later path that gets reported.
        var files = Directory.GetFiles(artDir, "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new IOException($"no *.txt paintings under '{artDir}'");

        var arts = new List<ArtSource>();
        var byId = new Dictionary<int, ArtSource>();
        var byName = new Dictionary<string, ArtSource>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            string shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), file);
            // A file outside the current folder is shown by its full path instead of a chain of
            // "..".
            if (shown.StartsWith("..", StringComparison.Ordinal)) shown = Path.GetFullPath(file);
            var art = ArtSource.Parse(shown, File.ReadAllText(file));
            if (byId.TryGetValue(art.Id, out var other))
                throw new ArtFormatException(shown, 0, $"id {art.Id} is already used by {other.File}");
            // Names are compared without regard to case, so "Cat" and "cat" clash.
            if (byName.TryGetValue(art.Name, out other))
                throw new ArtFormatException(shown, 0, $"name '{art.Name}' is already used by {other.File}");
            byId[art.Id] = art;
            byName[art.Name] = art;
            arts.Add(art);
        }
        arts.Sort((a, b) => a.Id.CompareTo(b.Id));
        return arts;
    }

    /// <summary>Writes the painting definitions, the category list and the digit strip; stale definitions are removed.</summary>
    public static void Write(IReadOnlyList<ArtSource> arts, string outDir)
    {
        // The false leaves out the byte order mark.
        var utf8 = new UTF8Encoding(false);
        string itemDir = Path.Combine(outDir, "PaintingItemData");
        Directory.CreateDirectory(itemDir);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var art in arts)
        {
            string path = Path.Combine(itemDir, $"{art.Id}.json");
            File.WriteAllText(path, PaintingJson.Painting(art), utf8);
            written.Add(Path.GetFullPath(path));
        }
        // Any .json file here that was not written just now is deleted, so nothing made by hand
        // can live in this folder, and an empty list clears it. Full paths are used on both sides
        // so the comparison matches.
        foreach (var stale in Directory.GetFiles(itemDir, "*.json"))
            if (!written.Contains(Path.GetFullPath(stale)))
                File.Delete(stale);

        File.WriteAllText(Path.Combine(outDir, "category.json"), PaintingJson.Categories(), utf8);
        DigitStrip.Render().SavePng(Path.Combine(outDir, "Textures", "number.png"));
    }

    public static void WritePreviews(IReadOnlyList<ArtSource> arts, string previewDir)
    {
        Directory.CreateDirectory(previewDir);
        foreach (var art in arts)
        {
            // Integer division gives 8 pixels per cell for a longest side of 64 and 10 for one of
            // 48.
            int scale = Math.Max(4, 512 / Math.Max(art.Width, art.Height));
            string slug = Path.GetFileNameWithoutExtension(art.File);
            // The ID in front keeps files apart when two art folders contain the same file name.
            Preview.Painting(art, scale).SavePng(Path.Combine(previewDir, $"{art.Id}-{slug}.png"));
        }
        Preview.ContactSheet(arts).SavePng(Path.Combine(previewDir, "contact-sheet.png"));

        // the digit strip, enlarged and on a light cell color so it reads like in game
        var strip = DigitStrip.Render();
        const int Zoom = 6;
        var big = new Canvas(strip.Width * Zoom, strip.Height * Zoom);
        for (int y = 0; y < strip.Height; y++)
            for (int x = 0; x < strip.Width; x++)
            {
                bool ink = strip.Alpha(x, y) > 0;
                // Digit cells alternate between 235 and 215 so their borders can be seen. Any
                // pixel with some alpha counts as ink and is drawn solid.
                byte v = (byte)(ink ? 40 : ((x / DigitStrip.CellWidth) & 1) == 0 ? 235 : 215);
                big.FillRect(x * Zoom, y * Zoom, Zoom, Zoom, v, v, v);
            }
        big.SavePng(Path.Combine(previewDir, "number-zoom.png"));
        NumberCells(strip).SavePng(Path.Combine(previewDir, "number-cells.png"));
    }

    /// <summary>
    /// Numbers pasted into 60 px cell blocks the way the board does it, at full size and shrunk
    /// 3x and 5x, to judge how the digits hold up when the board is zoomed out.
    /// </summary>
    private static Canvas NumberCells(Canvas strip)
    {
        int[] numbers = [1, 4, 7, 8, 10, 12, 23, 58, 69, 90];
        const int Block = 60;
        var full = new Canvas(Block * numbers.Length, Block);
        for (int i = 0; i < numbers.Length; i++)
        {
            byte shade = (byte)(i % 2 == 0 ? 232 : 214);
            full.FillRect(i * Block, 0, Block, Block, shade, shade, shade);
            string text = numbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Left offsets in the block: a lone digit starts at 21, a pair at 11 and 26. Numbers
            // of three digits have no offsets here, so the list above must stay below 100.
            int[] offsets = text.Length == 1 ? [21] : [11, 26];
            for (int k = 0; k < text.Length; k++)
                Paste(strip, text[k] - '0', full, i * Block + offsets[k], 15);
        }
        // The height is 60 + 20 + 12 for the three copies plus two gaps of 4, or 100 in all; the
        // copies start at rows 0, 64 and 88.
        var sheet = new Canvas(full.Width, Block + Block / 3 + Block / 5 + 8);
        sheet.FillRect(0, 0, sheet.Width, sheet.Height, 255, 255, 255);
        Blit(full, sheet, 0, 1);
        Blit(full, sheet, Block + 4, 3);
        Blit(full, sheet, Block + Block / 3 + 8, 5);
        return sheet;
    }

    // The strip's rows count from the bottom in game; blockBottom is the paste offset from the block's bottom.
    private static void Paste(Canvas strip, int digit, Canvas target, int left, int blockBottom)
    {
        const int Block = 60;
        for (int y = 0; y < DigitStrip.CellHeight; y++)
            for (int x = 0; x < DigitStrip.CellWidth; x++)
            {
                int sx = digit * DigitStrip.CellWidth + x;
                // Skipping transparent pixels leaves the block's shade visible around the digit.
                if (strip.Alpha(sx, y) == 0) continue;
                // With blockBottom 15 the strip's last row lands on row 59 - 15 = 44 of the block,
                // and the rows before it go above that.
                int ty = Block - 1 - (blockBottom + (DigitStrip.CellHeight - 1 - y));
                if (ty < 0) continue;
                int i = (y * strip.Width + sx) * 4;
                target.Set(left + x, ty, strip.Pixels[i], strip.Pixels[i + 1], strip.Pixels[i + 2]);
            }
    }

    /// <summary>
    /// Shrinks by averaging each square of shrink x shrink source pixels into one. Alpha is ignored
    /// and the result is opaque, so the source should be fully painted. Source pixels left over at
    /// the right or bottom when the size does not divide evenly are not drawn.
    /// </summary>
    private static void Blit(Canvas source, Canvas target, int top, int shrink)
    {
        for (int y = 0; y < source.Height / shrink; y++)
            for (int x = 0; x < source.Width / shrink; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < shrink; dy++)
                    for (int dx = 0; dx < shrink; dx++)
                    {
                        int i = ((y * shrink + dy) * source.Width + x * shrink + dx) * 4;
                        r += source.Pixels[i]; g += source.Pixels[i + 1]; b += source.Pixels[i + 2];
                    }
                int n = shrink * shrink;
                target.Set(x, top + y, (byte)(r / n), (byte)(g / n), (byte)(b / n));
            }
    }
}
