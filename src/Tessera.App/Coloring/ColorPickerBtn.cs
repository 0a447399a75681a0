using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>One palette button: its swatch, its number, the cells left of that number and a mark when it is complete.</summary>
public sealed class ColorPickerBtn : Component
{
    /// <summary>The palette number.</summary>
    public Label? _text;

    /// <summary>Shown while this color is selected.</summary>
    public Image? _itemSeleted;

    /// <summary>Shown instead of the number once every cell of the color is right.</summary>
    public Image? _done;

    /// <summary>How many cells of this number are left.</summary>
    public Label? _availableText;

    /// <summary>The button's color and palette number.</summary>
    public MyColor _color;

    /// <summary>The swatch; the button's own image when not set up.</summary>
    public Image? _image;

    /// <summary>The tap target; the button's own when not set up.</summary>
    public Button? _btn;

    /// <summary>Whether every cell of this color is right, as last announced.</summary>
    public bool IsCompleted { get; private set; }

    // The hub the listeners were added to, so they come off the same one even while the app shuts down.
    private GameManager? _hub;

    // The bar colors a copy right after spawning it, before its first frame, so the swatch is found here.
    protected override void Awake() => _image ??= GetComponent<Image>();

    protected override void Start()
    {
        _btn ??= GetComponent<Button>();
        if (_btn != null) _btn.Clicked += clickOnBtn;
        _hub = GameManager.Instance;
        _hub.onColorPickedEvent += anotherColorPicked;
        _hub.onOneColorCompletedEvent += updateColorStatus;
        _hub.onAvailableUpdateEvent += AvailableUpdate;
    }

    protected override void OnDestroy()
    {
        if (_btn != null) _btn.Clicked -= clickOnBtn;
        if (_hub == null) return;
        _hub.onColorPickedEvent -= anotherColorPicked;
        _hub.onOneColorCompletedEvent -= updateColorStatus;
        _hub.onAvailableUpdateEvent -= AvailableUpdate;
        _hub = null;
    }

    /// <summary>Shows <paramref name="color"/> with its palette number written in black or white, whichever reads better.</summary>
    public void setColor(Color color, int colorIndex)
    {
        if (_image != null)
        {
            _image.Color = color;
            _color.color = color;
        }
        _color.colorIndex = colorIndex;
        if (_text == null) return;
        _text.Color = blackAndWhiteColor(color);
        _text.Text = colorIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Makes this the selected color and tells the painting screen and the other buttons.</summary>
    public void clickOnBtn()
    {
        GameManager.Instance.setCurrentColor(_color);
        GameManager.Instance.ColorPicked(_color.colorIndex);
        itemSelected(true);
    }

    /// <summary>Shows or hides the selection ring.</summary>
    public void itemSelected(bool val)
    {
        if (_itemSeleted == null) return;
        _itemSeleted.Node.SetActive(val);
        _itemSeleted.Color = Color.Black;
    }

    /// <summary>Deselects this button when another color was tapped.</summary>
    public void anotherColorPicked(int colorIndex)
    {
        if (colorIndex != _color.colorIndex) itemSelected(false);
    }

    /// <summary>Swaps the number for the check mark when this color is complete, and back when it is not.</summary>
    public void updateColorStatus(int colorIndex, bool completed)
    {
        if (colorIndex != _color.colorIndex) return;
        IsCompleted = completed;
        if (_done == null) return;
        _done.Node.SetActive(completed);
        if (completed && _text != null) _done.Color = _text.Color;
        _text?.Node.SetActive(!completed);
    }

    /// <summary>Shows how many cells of this number are left.</summary>
    public void AvailableUpdate(int colorIndex, int available)
    {
        if (colorIndex != _color.colorIndex || _availableText == null) return;
        _availableText.Text = available.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Black on light colors, white on dark ones (a weighted brightness above one half counts as light).</summary>
    public static Color blackAndWhiteColor(Color color) =>
        0.3f * color.r + 0.59f * color.g + 0.11f * color.b > 0.5f ? Color.Black : Color.White;
}
