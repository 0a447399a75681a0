using Tessera.Platform.Input;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// A button: press, release and click events. A click is a press and a release on the button without a drag
/// in between. While pressed, its target image is darkened.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Color _restColor;
    private bool _tinted;

    /// <summary>Raised on a click.</summary>
    public event Action? Clicked;

    /// <summary>Raised when the pointer goes down on the button.</summary>
    public event Action? Pressed;

    /// <summary>Raised when the pointer that pressed the button goes up.</summary>
    public event Action? Released;

    /// <summary>Whether the button reacts; groups above it can also switch it off.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The image darkened while the button is held.</summary>
    public Image? TargetGraphic { get; set; }

    /// <summary>True while held down.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Whether the button and every group above it let input through.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.IsInteractable(Node);

    /// <summary>Removes every listener of the three events.</summary>
    public void RemoveAllListeners()
    {
        Clicked = null;
        Pressed = null;
        Released = null;
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Image>();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsHeld = true;
        if (TargetGraphic != null && !_tinted)
        {
            _restColor = TargetGraphic.Color;
            TargetGraphic.Color = new Color(_restColor.r * 0.82f, _restColor.g * 0.82f, _restColor.b * 0.82f, _restColor.a);
            _tinted = true;
        }
        Pressed?.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        Untint();
        if (!IsHeld) return;
        IsHeld = false;
        Released?.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Click();
    }

    /// <summary>Raises the click as if the user had tapped the button.</summary>
    public void Click() => Clicked?.Invoke();

    protected override void OnDisable()
    {
        Untint();
        IsHeld = false;
    }

    private void Untint()
    {
        if (!_tinted || TargetGraphic == null) return;
        TargetGraphic.Color = _restColor;
        _tinted = false;
    }
}
