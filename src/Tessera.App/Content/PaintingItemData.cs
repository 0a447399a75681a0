using System.Text.Json.Serialization;

namespace Tessera.App.Content;

/// <summary>One painting's definition: its grid size, palette and the palette number of every cell.</summary>
public sealed class PaintingItemData
{
    [JsonPropertyOrder(0)] public int ID;
    [JsonPropertyOrder(1)] public int Category;
    [JsonPropertyOrder(2)] public int AccessType;
    [JsonPropertyOrder(3)] public int Width;
    [JsonPropertyOrder(4)] public int Height;

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    [JsonPropertyOrder(5)] public double CreatedDate;

    [JsonPropertyOrder(6)] public NumberColor[]? Colors;

    /// <summary>Palette number of every cell, row by row from the bottom; 0 is a background cell.</summary>
    [JsonPropertyOrder(7), JsonConverter(typeof(CellNumbersConverter))] public int[]? Matrix;
}
