namespace Tessera.App.Coloring;

/// <summary>One cell of the painting: the number it must be painted with and the number painted into it.</summary>
public struct PaintingPoint
{
    /// <summary>Palette number the cell has to be painted with; 0 for a background cell.</summary>
    public int colorIndex;

    /// <summary>Palette number currently painted into the cell (a wrong one too); 0 when not painted.</summary>
    public int appliedColorIndex;
}
