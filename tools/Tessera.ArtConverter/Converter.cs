using System.Text;

namespace Tessera.ArtConverter;

public static class Converter
{
    /// <summary>Reads and checks every art/**/*.txt, sorted by ID.</summary>
    public static List<ArtSource> Load(string artDir)
    {
        if (!Directory.Exists(artDir)) throw new IOException($"art folder '{artDir}' does not exist");
        var files = Directory.GetFiles(artDir, "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new IOException($"no *.txt paintings under '{artDir}'");

        var arts = new List<ArtSource>();
        var byId = new Dictionary<int, ArtSource>();
        var byName = new Dictionary<string, ArtSource>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            string shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), file);
            var art = ArtSource.Parse(shown, File.ReadAllText(file));
            if (byId.TryGetValue(art.Id, out var other))
                throw new ArtFormatException(shown, 0, $"id {art.Id} is already used by {other.File}");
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
            int scale = Math.Max(4, 512 / Math.Max(art.Width, art.Height));
            string slug = Path.GetFileNameWithoutExtension(art.File);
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
                byte v = (byte)(ink ? 40 : ((x / DigitStrip.CellWidth) & 1) == 0 ? 235 : 215);
                big.FillRect(x * Zoom, y * Zoom, Zoom, Zoom, v, v, v);
            }
        big.SavePng(Path.Combine(previewDir, "number-zoom.png"));
    }
}
