namespace Tessera.Platform.Mathematics;

/// <summary>A pair of integers.</summary>
public readonly record struct Vector2Int(int x, int y);
