using Tessera.App.Content;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Content;

/// <summary>Small painting definitions for tests.</summary>
public static class Defs
{
    /// <summary>The default palette: 0 transparent, 1 red, 2 half-transparent blue, 3 green.</summary>
    public static readonly Color[] Palette = [Color.Clear, new(1, 0, 0, 1), new(0, 0, 1, 0.5f), new(0, 1, 0, 1)];

    /// <summary>A 2 × 2 definition (numbers 0, 1, 2, 3 by default) over <see cref="Palette"/>.</summary>
    public static PaintingItemData Make(int id, int category = 0, double createdDate = 0, int[]? matrix = null, int width = 2, int height = 2) => new()
    {
        ID = id, Category = category, Width = width, Height = height, CreatedDate = createdDate,
        Colors = Palette.Select((c, k) => new NumberColor { ID = k, Color = c }).ToArray(),
        Matrix = matrix ?? [0, 1, 2, 3],
    };

    /// <summary>The JSON form of <see cref="Make"/>.</summary>
    public static string Json(int id, int category = 0, double createdDate = 0, int[]? matrix = null) =>
        JsonForms.ToJson(Make(id, category, createdDate, matrix));
}
