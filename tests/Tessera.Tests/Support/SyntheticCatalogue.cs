/*
 * Fills a data folder with painting definitions drawn from one seeded random generator, a JSON
 * file per definition named by its ID, so that equal arguments give equal paintings.
 */
using Tessera.App.Content;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Support;

/// <summary>Writes made-up downloaded paintings into a data folder, as a catalogue download would.</summary>
public static class SyntheticCatalogue
{
    /// <summary>Writes <paramref name="count"/> definitions (IDs from 1000) into "DownloadPaintingItem" of <paramref name="dataPath"/>.</summary>
    public static void Write(string dataPath, int count, int side = 24, int seed = 7)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataPath, "DownloadPaintingItem")).FullName;
        // One generator runs through the whole loop, so a definition depends on the draws before
        // it: raising count leaves the earlier paintings as they were, while another side or
        // number of colors changes them.
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // Color 0 is clear and takes no draw. Cells hold 0 to 5, as Next leaves out its bound.
            const int colors = 6;
            var def = new PaintingItemData
            {
                ID = 1000 + i,
                Category = i % 5,
                Width = side,
                Height = side,
                CreatedDate = 1_700_000_000 + i,
                Colors = Enumerable.Range(0, colors).Select(k => new NumberColor
                {
                    ID = k,
                    Color = k == 0 ? Color.Clear : new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1),
                }).ToArray(),
                Matrix = Enumerable.Range(0, side * side).Select(_ => random.Next(colors)).ToArray(),
            };
            File.WriteAllText(Path.Combine(folder, def.ID + ".json"), JsonForms.ToJson(def) + "\n");
        }
    }
}
