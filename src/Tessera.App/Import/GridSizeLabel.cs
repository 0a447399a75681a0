using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Writes a resolution slider's grid side as "N × N", N truncated the way the screens truncate it.</summary>
public sealed class GridSizeLabel : Component
{
    public Slider? m_Slider;
    public Label? m_Text;

    protected override void Update()
    {
        if (m_Slider == null || m_Text == null) return;
        var n = (int)m_Slider.Value;
        var text = $"{n} × {n}";
        if (m_Text.Text != text) m_Text.Text = text;
    }
}
