using System.Text.Json.Serialization;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Content;

/// <summary>One record step: the cells one user action changed (x = cell index, y = the number it received).</summary>
public sealed class Vector2IntArray
{
    [JsonPropertyOrder(0)] public Vector2Int[]? Data;
}
