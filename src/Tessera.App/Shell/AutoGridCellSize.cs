using System.Numerics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>Makes a grid's cells as wide and/or as high as a viewport (one page per cell), checked once a second.</summary>
public sealed class AutoGridCellSize : Component
{
    public Node? m_ViewPort;
    public GridLayout? m_Grid;
    public bool m_EffectHorizontal;
    public bool m_EffectVertical;
    public Vector2 m_Offset;

    protected override void OnEnable() => StartRoutine(Fit());

    private IEnumerator<object?> Fit()
    {
        if (m_Grid == null || m_ViewPort == null) yield break;
        yield return null;
        while (true)
        {
            var size = m_ViewPort.Size;
            m_Grid.CellSize = new Vector2(
                m_EffectHorizontal ? size.X + m_Offset.X : m_Grid.CellSize.X,
                m_EffectVertical ? size.Y + m_Offset.Y : m_Grid.CellSize.Y);
            yield return Wait.Seconds(1);
        }
    }
}
