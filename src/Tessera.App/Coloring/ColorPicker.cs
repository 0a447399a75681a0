using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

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

    /// <summary>Real seconds of button making one frame may take before the rest waits for the next frame.</summary>
    public const double ButtonFrameBudget = 0.004;

    /// <summary>
    /// Builds the buttons of <paramref name="colors"/> (indexed by palette number; 0 gets none), ten per frame, or fewer
    /// when they have taken <see cref="ButtonFrameBudget"/>.
    /// </summary>
    public IEnumerator<object?> generateColorButtons(Color[] colors)
    {
        if (_colorPickerBtn == null) yield break;
        var clock = Runtime.Clock;
        var frameStart = clock.RealtimeSinceStartup;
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
            // Ten buttons a frame, fewer when they take long (the first ones compile the buttons' code).
            if (i % 10 == 0 || clock.RealtimeSinceStartup - frameStart >= ButtonFrameBudget)
            {
                yield return null;
                frameStart = clock.RealtimeSinceStartup;
            }
        }
    }

    /// <summary>Highlights the button of palette number <paramref name="index"/> and no other, and scrolls it into view; raises no event.</summary>
    public void colorSelected(int index)
    {
        if (index < 1 || index - 1 > _ListOfColorBtn.Count) return;
        for (var i = 0; i < _ListOfColorBtn.Count; i++) _ListOfColorBtn[i].itemSelected(i + 1 == index);
        BringIntoView(index);
    }

    /// <summary>Finished colors leave the strip while this is on, so it holds only what is left.</summary>
    public bool HideFinished
    {
        get => _hideFinished;
        set
        {
            if (_hideFinished == value) return;
            _hideFinished = value;
            // The swatches move, so the selected one is brought back into view.
            var selected = (_hub ?? GameManager.Instance).getCurrentColor().colorIndex;
            if (selected >= 1 && selected <= _ListOfColorBtn.Count) _pendingView = selected;
            Relayout();
        }
    }

    /// <summary>Raised when the player switches <see cref="HideFinished"/>, and when the stored choice is read.</summary>
    public event Action<bool>? HideFinishedChanged;

    /// <summary>The settings-store key of the player's HIDE/SHOW choice: 1 leaves finished colors out, 0 or none shows them.</summary>
    public const string HideFinishedKey = "HideFinishedColors";

    /// <summary>Switches <see cref="HideFinished"/> and stores the choice for the next start.</summary>
    public void ToggleHideFinished()
    {
        HideFinished = !HideFinished;
        HideFinishedChanged?.Invoke(HideFinished);
        var prefs = Runtime.Services.Prefs;
        prefs.SetInt(HideFinishedKey, HideFinished ? 1 : 0);
        // A failed write is logged by the store and stays pending for its next save.
        prefs.Save();
    }

    /// <summary>Scrolls the strip, smoothly, until the swatch of palette number <paramref name="index"/> is wholly in view.</summary>
    public void BringIntoView(int index)
    {
        _pendingView = index;
        ScrollTowards(index, jump: false);
    }

    /// <summary>The strip's slot (0 = leftmost) of a palette number's swatch, or -1 when it is not on the strip.</summary>
    public int SlotOf(int index)
    {
        var slot = 0;
        for (var i = 0; i < _ListOfColorBtn.Count; i++)
        {
            var shown = IsShown(_ListOfColorBtn[i]);
            if (i + 1 == index) return shown ? slot : -1;
            if (shown) slot++;
        }
        return -1;
    }

    /// <summary>Puts the shown buttons side by side, finished ones left out while <see cref="HideFinished"/> is on.</summary>
    public void Relayout()
    {
        var slot = 0;
        foreach (var button in _ListOfColorBtn)
        {
            if (button.IsDestroyed) continue;
            var shown = IsShown(button);
            button.Node.SetActive(shown);
            if (!shown) continue;
            slot++;
            button.Node.LocalPosition = new Vector3(ButtonSpacing * slot + 100, 0, 0);
        }
        FitContent(slot);
        if (_pendingView > 0) ScrollTowards(_pendingView, jump: false);
    }

    protected override void Update()
    {
        if (_layoutDirty)
        {
            _layoutDirty = false;
            Relayout();
        }
        if (_pendingView > 0) ScrollTowards(_pendingView, jump: false);
    }

    // The player's last choice, read before the first painting opens on this strip.
    protected override void Awake()
    {
        HideFinished = Runtime.Services.Prefs.GetInt(HideFinishedKey, 0) != 0;
        HideFinishedChanged?.Invoke(HideFinished);
    }

    protected override void Start()
    {
        _hub = GameManager.Instance;
        _hub.onOneColorCompletedEvent += OnColorCompleted;
    }

    protected override void OnDestroy()
    {
        if (_hub != null) _hub.onOneColorCompletedEvent -= OnColorCompleted;
        _hub = null;
    }

    private bool _hideFinished;
    private bool _layoutDirty;
    private int _pendingView;
    private GameManager? _hub;
    private ScrollView? _scroll;

    private bool IsShown(ColorPickerBtn button) => !(_hideFinished && button.IsCompleted);

    // The buttons hear of a completion after the bar, so the strip is laid out again in the next update.
    private void OnColorCompleted(int colorIndex, bool completed)
    {
        if (_hideFinished) _layoutDirty = true;
    }

    private void ScrollTowards(int index, bool jump)
    {
        _scroll ??= _content?.Parent?.GetComponent<ScrollView>();
        var slot = SlotOf(index);
        if (_scroll == null || _scroll.Viewport == null || slot < 0)
        {
            _pendingView = 0;
            return;
        }
        var offset = _scroll.Offset;
        var left = ButtonSpacing * slot;
        var right = left + ButtonSpacing;
        var width = _scroll.Viewport.Width;
        var target = offset;
        if (left < offset) target = left;
        else if (right > offset + width) target = right - width;
        target = Math.Clamp(target, 0, _scroll.MaxOffset);
        var dt = Runtime.Clock.DeltaTime;
        var next = jump || Math.Abs(target - offset) < 1 ? target : offset + (target - offset) * (1 - MathF.Exp(-dt * 14));
        _scroll.Offset = next;
        if (next == target) _pendingView = 0;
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
        _pendingView = 0;
        FitContent(0);
        // The next painting's strip starts at its first swatch, not where the last one was left.
        _scroll ??= _content?.Parent?.GetComponent<ScrollView>();
        if (_scroll != null) _scroll.Offset = 0;
    }

    // The strip is as wide as its buttons, so it scrolls exactly to the last one.
    private void FitContent(int buttons)
    {
        if (_content == null) return;
        _content.SizeDelta = new Vector2(ButtonSpacing * buttons, _content.SizeDelta.Y);
    }
}
