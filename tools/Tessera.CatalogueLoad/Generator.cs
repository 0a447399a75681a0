/*
 * Fills a folder with random but repeatable painting definitions, one JSON file each. Write seeds
 * a single Random and passes it to Make for one definition after another, so each painting depends
 * on the draws made before it. The same seed gives the same paintings, and a larger count only
 * adds more at the end. Adding, removing or reordering a draw in Make changes the generated
 * catalogue.
 */
using System.Globalization;
using Tessera.App.Content;
using Tessera.Platform.Mathematics;

namespace Tessera.CatalogueLoad;

/// <summary>
/// Writes made-up catalogue definitions that look like pixel art to a compressor: 16 to 96 cells a side, 3 to 24
/// colours, a background with filled shapes and a little speckle.
/// </summary>
public static class Generator
{
    public static void Write(string folder, int count, int firstId, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var d = Make(random, firstId + i);
            File.WriteAllText(Path.Combine(folder, d.ID.ToString(CultureInfo.InvariantCulture) + ".json"), JsonForms.ToJson(d) + "\n");
        }
    }

    public static PaintingItemData Make(Random random, int id)
    {
        var width = random.Next(16, 97);
        var height = random.Next(16, 97);
        var colours = random.Next(3, 25);
        var matrix = new int[width * height];
        var background = random.Next(0, 2); // some paintings fill their background, some leave it blank
        Array.Fill(matrix, background);
        var shapes = random.Next(3, 12);
        for (var s = 0; s < shapes; s++)
        {
            // Starts at 1 because colour 0 is the transparent one, so a shape never erases to
            // blank.
            var number = random.Next(1, colours);
            var cx = random.Next(width);
            var cy = random.Next(height);
            var rx = random.Next(2, Math.Max(3, width / 3));
            var ry = random.Next(2, Math.Max(3, height / 3));
            var round = random.Next(2) == 0;
            // Clips the shape's box to the canvas. The upper edges are exclusive: cx = 10 with rx
            // = 3 covers x from 7 to 12.
            for (var y = Math.Max(0, cy - ry); y < Math.Min(height, cy + ry); y++)
            for (var x = Math.Max(0, cx - rx); x < Math.Min(width, cx + rx); x++)
            {
                var dx = (x - cx) / (double)rx;
                var dy = (y - cy) / (double)ry;
                if (!round || dx * dx + dy * dy <= 1) matrix[y * width + x] = number;
            }
        }
        // One speck per 20 cells, so 12 on a 16 × 16 painting; a cell may be hit more than once.
        for (var k = width * height / 20; k > 0; k--) matrix[random.Next(matrix.Length)] = random.Next(1, colours);
        return new PaintingItemData
        {
            ID = id,
            Category = random.Next(0, 5),
            Width = width,
            Height = height,
            CreatedDate = 1_700_000_000 + random.Next(0, 10_000_000),
            Colors = Enumerable.Range(0, colours).Select(n => new NumberColor
            {
                ID = n,
                Color = n == 0 ? new Color(0, 0, 0, 0) : new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, 1),
            }).ToArray(),
            Matrix = matrix,
        };
    }
}
