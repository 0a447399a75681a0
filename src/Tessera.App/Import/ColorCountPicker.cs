using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>
/// A row of buttons, one for each color count of the photo import ("Auto", 8, 12, …): the chosen one is filled, the
/// others plain. Tells its listeners when the player picks another count.
/// </summary>
public sealed class ColorCountPicker : Component
{
    /// <summary>The buttons, in the order of <see cref="m_Counts"/>.</summary>
    public Button[] m_Buttons = [];
    /// <summary>The caption of each button.</summary>
    public Label[] m_Captions = [];
    /// <summary>The color count each button stands for.</summary>
    public int[] m_Counts = [];

    public Color m_OnColor = Color.Black;
    public Color m_OnTextColor = Color.White;
    public Color m_OffColor = Color.White;
    public Color m_OffTextColor = Color.Black;

    private int _value = -1;

    /// <summary>Raised with the new count when the player picks one (not when <see cref="Value"/> is set in code).</summary>
    public event Action<int>? ValueChanged;

    /// <summary>The chosen count; setting it only shows it.</summary>
    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            ShowChoice();
        }
    }

    protected override void Awake()
    {
        for (var i = 0; i < m_Buttons.Length && i < m_Counts.Length; i++)
        {
            var count = m_Counts[i];
            m_Buttons[i].Clicked += () => Pick(count);
        }
        ShowChoice();
    }

    /// <summary>Chooses a count as the player's pick would.</summary>
    public void Pick(int count)
    {
        if (count == _value) return;
        Value = count;
        ValueChanged?.Invoke(count);
    }

    private void ShowChoice()
    {
        for (var i = 0; i < m_Buttons.Length && i < m_Counts.Length; i++)
        {
            var on = m_Counts[i] == _value;
            if (m_Buttons[i].TargetGraphic is { } image) image.Color = on ? m_OnColor : m_OffColor;
            if (i < m_Captions.Length) m_Captions[i].Color = on ? m_OnTextColor : m_OffTextColor;
        }
    }
}
