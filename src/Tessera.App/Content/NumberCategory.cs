using System.Text.Json.Serialization;

namespace Tessera.App.Content;

/// <summary>A category of the library.</summary>
public sealed class NumberCategory
{
    [JsonPropertyOrder(0)] public int ID;
    [JsonPropertyOrder(1)] public string? Name;
}
