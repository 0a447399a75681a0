using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;

namespace Tessera.App.Coloring;

/// <summary>The palette bar: one button per palette number of the painting on screen, in palette order.</summary>
public sealed class ColorPicker : Component
{
    /// <summary>Distance between neighbouring buttons, in canvas units.</summary>
    public const float ButtonSpacing = 150f;

    /// <summary>The palette button every button is copied from.</summary>
    public Template? _colorPickerBtn;

    /// <summary>The buttons of the painting on screen; palette number k sits at position k − 1.</summary>
    public readonly List<ColorPickerBtn> _ListOfColorBtn = new();

    /// <summary>The scrolling strip whose width follows the number of buttons, when the bar scrolls.</summary>
    public Node? _content;

    /// <summary>Builds the buttons of <paramref name="colors"/> (indexed by palette number; 0 gets none), ten per frame.</summary>
    public IEnumerator<object?> generateColorButtons(Color[] colors)
    {
        if (_colorPickerBtn == null) yield break;
        for (var i = 1; i < colors.Length; i++)
        {
            var copy = Helper.Spawn(_colorPickerBtn, Node);
            copy.LocalPosition = new Vector3(ButtonSpacing * i + 100, 0, 0);
            copy.LocalScale = _colorPickerBtn.LocalScale;
            var button = copy.GetComponent<ColorPickerBtn>();
            if (button != null)
            {
                _ListOfColorBtn.Add(button);
                button.setColor(colors[i], i);
                if (i == 1) button.itemSelected(true);
            }
            FitContent(i);
            if (i % 10 == 0) yield return null;
        }
    }

    /// <summary>Highlights the button of palette number <paramref name="index"/> and no other; raises no event.</summary>
    public void colorSelected(int index)
    {
        if (index < 1 || index - 1 > _ListOfColorBtn.Count) return;
        for (var i = 0; i < _ListOfColorBtn.Count; i++) _ListOfColorBtn[i].itemSelected(i + 1 == index);
    }

    /// <summary>Destroys every button and empties the list, ready for the next painting.</summary>
    public void RemoveAllButtons()
    {
        foreach (var button in _ListOfColorBtn)
        {
            if (button.IsDestroyed) continue;
            button.Node.SetActive(false);
            button.Node.Destroy();
        }
        _ListOfColorBtn.Clear();
        FitContent(0);
    }

    // The strip is as wide as its buttons, so it scrolls exactly to the last one.
    private void FitContent(int buttons)
    {
        if (_content == null) return;
        _content.SizeDelta = new Vector2(ButtonSpacing * buttons, _content.SizeDelta.Y);
    }
}
