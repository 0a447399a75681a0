using System.Globalization;
using System.Numerics;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>The painting screen's progress: the share of numbered cells painted right, as a percent and a thin bar.</summary>
public sealed class PaintingProgress : Component
{
    public PaintingState? m_Screen;

    /// <summary>Shows the percent, e.g. "42%".</summary>
    public Label? m_Text;

    /// <summary>The bar's filled part; its width follows the share, out of <see cref="m_Track"/>'s.</summary>
    public Node? m_Fill;

    /// <summary>The bar's whole length.</summary>
    public Node? m_Track;

    /// <summary>The share last shown, 0..1.</summary>
    public float Shown { get; private set; } = -1;

    protected override void Update()
    {
        var screen = m_Screen;
        if (screen == null || !screen.IsPlayable || GameState.Instance?.CurrentState != EGameState.PaintingState) return;
        var share = screen.Progress;
        if (share == Shown) return;
        Shown = share;
        if (m_Text != null) m_Text.Text = PercentText(share);
        if (m_Fill != null && m_Track != null) m_Fill.Size = new Vector2(m_Track.Width * share, m_Fill.Size.Y);
    }

    /// <summary>A share as a whole percent, rounded down so 100% means really finished.</summary>
    public static string PercentText(float share) =>
        ((int)MathF.Floor(share * 100 + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";
}
