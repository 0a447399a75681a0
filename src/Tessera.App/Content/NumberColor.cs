using System.Text.Json.Serialization;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Content;

/// <summary>One palette entry: its number and color.</summary>
public sealed class NumberColor
{
    [JsonPropertyOrder(0)] public int ID;
    [JsonPropertyOrder(1)] public Color Color;
}
