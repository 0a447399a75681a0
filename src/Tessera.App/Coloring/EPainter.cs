namespace Tessera.App.Coloring;

/// <summary>Which color a cell paint applies.</summary>
public enum EPainter
{
    /// <summary>The selected color.</summary>
    Selected = 0,
    /// <summary>The cell's own color.</summary>
    Correct = 1,
}
