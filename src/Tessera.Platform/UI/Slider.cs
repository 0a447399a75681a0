using System.Numerics;
using Tessera.Platform.Input;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// A horizontal slider. The fill node's right anchor and the handle node's anchors follow the value; pressing or
/// dragging anywhere on the slider moves the value to the pointer.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IImmediateDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The node whose right anchor shows the value.</summary>
    public Node? Fill { get; set; }

    /// <summary>The node placed at the value.</summary>
    public Node? Handle { get; set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value; setting it clamps and rounds it, moves fill and handle, and raises <see cref="ValueChanged"/> on a change.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Changes the range; the value is clamped into it.</summary>
    public void SetRange(float min, float max)
    {
        MinValue = min;
        MaxValue = max;
        Set(_value, notify: true);
    }

    protected override void Awake() => UpdateVisuals();

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (Fill != null)
        {
            Fill.AnchorMin = new Vector2(0, Fill.AnchorMin.Y);
            Fill.AnchorMax = new Vector2(t, Fill.AnchorMax.Y);
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
            Handle.AnchoredPosition = new Vector2(0, Handle.AnchoredPosition.Y);
        }
    }

    public void OnPointerDown(PointerEventData e) => MoveTo(e);
    public void OnDrag(PointerEventData e) => MoveTo(e);

    private void MoveTo(PointerEventData e)
    {
        if (!Interactable || !CanvasGroup.IsInteractable(Node)) return;
        var rect = Node.WorldRect;
        if (rect.Width <= 0) return;
        var t = Math.Clamp((e.WorldPosition.X - rect.X) / rect.Width, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}
