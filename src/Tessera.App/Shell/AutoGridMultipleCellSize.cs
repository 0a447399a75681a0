using System.Numerics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>Chooses a thumbnail grid's column count from the viewport's width and stretches the square cells to fill the row.</summary>
public sealed class AutoGridMultipleCellSize : Component
{
    public Node? m_ViewPort;
    public GridLayout? m_Grid;
    public float m_DefaultSize = 250;
    public float m_DefaultSpacing = 50;

    protected override void OnEnable() => StartRoutine(Fit());

    /// <summary>Columns and cell side for a viewport width.</summary>
    public (int Columns, float Size) Measure(float width)
    {
        var columns = Math.Max(2, (int)(width / (m_DefaultSize + m_DefaultSpacing)));
        return (columns, (width + m_DefaultSpacing) / columns - m_DefaultSpacing);
    }

    private IEnumerator<object?> Fit()
    {
        if (m_Grid == null || m_ViewPort == null) yield break;
        yield return null;
        while (true)
        {
            var (_, size) = Measure(m_ViewPort.Width);
            m_Grid.CellSize = new Vector2(size, size);
            m_Grid.Spacing = new Vector2(m_DefaultSpacing, m_DefaultSpacing);
            yield return Wait.Seconds(1);
        }
    }
}
