using System.Numerics;
using Tessera.Platform.Input;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// Scrolls a content node inside a clipping viewport by dragging (with inertia) and by the wheel. Vertically the
/// content is anchored to the viewport's top edge and its height comes from its own layout; with
/// <see cref="Horizontal"/> it is anchored to the left edge and scrolls along its width instead.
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

    /// <summary>Scrolls along x (a strip) instead of y (a list).</summary>
    public bool Horizontal { get; set; }

    /// <summary>The scroll offset: 0 at the top (or the left edge), growing downwards (or to the right).</summary>
    public float Offset
    {
        get => Content == null ? 0 : Horizontal ? -Content.AnchoredPosition.X : Content.AnchoredPosition.Y;
        set
        {
            if (Content == null) return;
            var offset = Math.Clamp(value, 0, MaxOffset);
            var position = Content.AnchoredPosition;
            Content.AnchoredPosition = Horizontal ? new Vector2(-offset, position.Y) : new Vector2(position.X, offset);
        }
    }

    /// <summary>The largest offset: how much taller (or wider) the content is than the viewport.</summary>
    public float MaxOffset
    {
        get
        {
            if (Content == null || Viewport == null) return 0;
            return Math.Max(0, Horizontal ? Content.Width - Viewport.Width : Content.Height - Viewport.Height);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        // Moving the finger left (or up) brings later content into view.
        var delta = Horizontal
            ? -e.WorldDelta.X / Math.Max(0.0001f, Node.LossyScale.X)
            : e.WorldDelta.Y / Math.Max(0.0001f, Node.LossyScale.Y);
        Offset += delta;
        var dt = Runtime.Clock.DeltaTime;
        if (dt > 0) _velocity = delta / dt;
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
