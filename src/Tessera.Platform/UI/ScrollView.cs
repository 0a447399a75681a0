using System.Numerics;
using Tessera.Platform.Input;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// Scrolls a content node inside a clipping viewport, vertically, by dragging (with inertia) and by the wheel.
/// The content is anchored to the viewport's top edge; its height comes from its own layout.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _velocity;
    private bool _dragging;
    private bool _movedThisFrame;

    public Node? Viewport { get; set; }
    public Node? Content { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>How much of the fling speed is left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>The scroll offset: 0 at the top, growing downwards.</summary>
    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0, MaxOffset));
        }
    }

    /// <summary>The largest offset: how much taller the content is than the viewport.</summary>
    public float MaxOffset => Content == null || Viewport == null ? 0 : Math.Max(0, Content.Height - Viewport.Height);

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        var dy = e.WorldDelta.Y / Math.Max(0.0001f, Node.LossyScale.Y);
        Offset += dy;
        var dt = Runtime.Clock.DeltaTime;
        if (dt > 0) _velocity = dy / dt;
        _movedThisFrame = true;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        _velocity = 0;
        Offset += e.ScrollDelta * WheelStep;
    }

    protected override void Update()
    {
        Offset = Offset; // keep inside the range when the content shrinks
        if (_dragging)
        {
            // A finger that rests before it lifts does not fling.
            if (!_movedThisFrame) _velocity = 0;
            _movedThisFrame = false;
            return;
        }
        if (Math.Abs(_velocity) < 1f) return;
        var dt = Runtime.Clock.DeltaTime;
        Offset += _velocity * dt;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (Offset <= 0 || Offset >= MaxOffset) _velocity = 0;
    }
}
