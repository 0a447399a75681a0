using Tessera.App.Content;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Tints a resolution slider from blue at the smallest grid (easy) to red at the largest (hard).</summary>
public sealed class SliderColor : Component
{
    public Slider? m_Slider;
    public Image? m_FillAreaImage;
    public Image? m_HandleImage;

    protected override void Awake()
    {
        m_Slider ??= GetComponent<Slider>();
        ChangeColor();
        if (m_Slider != null) m_Slider.ValueChanged += OnValueChange;
    }

    protected override void OnDestroy()
    {
        if (m_Slider != null) m_Slider.ValueChanged -= OnValueChange;
    }

    public void OnValueChange(float value) => ChangeColor();

    /// <summary>Sets the blend of the easy and the hard color for the slider's position on fill and handle.</summary>
    public void ChangeColor()
    {
        if (m_Slider == null) return;
        var range = m_Slider.MaxValue - m_Slider.MinValue;
        var t = range == 0 ? 0 : Math.Clamp((m_Slider.Value - m_Slider.MinValue) / range, 0, 1);
        Color a = DataManager.EasyColor, b = DataManager.HardColor;
        var color = new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
        if (m_FillAreaImage != null) m_FillAreaImage.Color = color;
        if (m_HandleImage != null) m_HandleImage.Color = color;
    }
}
