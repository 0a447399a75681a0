using System.Numerics;
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Platform.Input;

/// <summary>
/// Turns the first touch into pointer events for the UI. Hit testing walks the trees front to back and stops at
/// the first target; groups that do not block hit tests hide their subtree, masks clip it. A press goes to the
/// nearest press or click handler above the hit; once the pointer moves past the drag threshold the nearest drag
/// handler takes over and the press no longer counts as a click.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Movement in canvas units before a press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    private readonly Runtime _runtime;
    private Component? _press;
    private Component? _drag;
    private bool _dragging;
    private bool _eligibleForClick;
    private int _fingerId = -1;
    private readonly PointerEventData _data = new();

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The node under the pointer when the current press began, or none.</summary>
    public Node? PressedNode { get; private set; }

    /// <summary>Whether a press is in progress that landed on a UI target.</summary>
    public bool IsPointerOverUI(Vector2 screenPosition) => Raycast(screenPosition) != null;

    /// <summary>Whether the wheel turned at a screen position goes to a scrolling widget (a list or a strip).</summary>
    public bool IsOverScrollTarget(Vector2 screenPosition) => Up<IScrollHandler>(Raycast(screenPosition)) != null;

    internal void Process(InputState input)
    {
        if (input.MouseWheel != 0) Scroll(input.PointerPosition, input.MouseWheel);
        foreach (var touch in input.Touches)
        {
            if (_fingerId >= 0 && touch.FingerId != _fingerId) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Down(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_fingerId >= 0) Move(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_fingerId >= 0) Up(touch);
                    break;
            }
        }
    }

    /// <summary>The front-most hit target at a screen position, or none.</summary>
    public Node? Raycast(Vector2 screenPosition)
    {
        var world = _runtime.Screen.ScreenToWorld(screenPosition);
        var roots = _runtime.HitOrderRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var hit = Hit(roots[i], world);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Node? Hit(Node node, Vector2 world)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        if (node.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        // A subtree that keeps within its bounds takes no touch outside them: a long list tests only what is near.
        if (node.GetComponent<DrawBounds>() is { Enabled: true } bounds && !bounds.Contains(world)) return null;
        var masked = node.GetComponent<RectMask>() is { Enabled: true };
        if (masked && !node.WorldRect.Contains(world)) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(children[i], world);
            if (hit != null) return hit;
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IRaycastTarget { RaycastTarget: true } && c.Enabled && node.WorldRect.Contains(world))
                return node;
        }
        return null;
    }

    private static T? Up<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.Enabled && !c.IsDestroyed) return c as T;
            }
        }
        return null;
    }

    private void Fill(Touch touch)
    {
        var world = _runtime.Screen.ScreenToWorld(touch.Position);
        _data.WorldDelta = world - _data.WorldPosition;
        _data.Position = touch.Position;
        _data.WorldPosition = world;
        _data.PointerId = touch.FingerId;
    }

    private void Down(Touch touch)
    {
        _fingerId = touch.FingerId;
        var world = _runtime.Screen.ScreenToWorld(touch.Position);
        _data.WorldPosition = world;
        Fill(touch);
        _data.PressWorldPosition = world;
        _data.Dragging = false;
        _dragging = false;
        _eligibleForClick = true;
        var hit = Raycast(touch.Position);
        PressedNode = hit;
        _press = Up<IPointerDownHandler>(hit) as Component ?? Up<IPointerClickHandler>(hit) as Component;
        _drag = Up<IDragHandler>(hit) as Component;
        if (_press is IPointerDownHandler down) Safe(down, _data, static (h, d) => h.OnPointerDown(d));
        if (_drag is IImmediateDragHandler)
        {
            _dragging = true;
            _data.Dragging = true;
            if (_drag is IBeginDragHandler begin) Safe(begin, _data, static (h, d) => h.OnBeginDrag(d));
        }
    }

    private void Move(Touch touch)
    {
        Fill(touch);
        if (!_dragging && _drag != null && Vector2.Distance(_data.WorldPosition, _data.PressWorldPosition) > DragThreshold)
        {
            _dragging = true;
            _data.Dragging = true;
            if (_drag is IBeginDragHandler begin) Safe(begin, _data, static (h, d) => h.OnBeginDrag(d));
            if (_press != null && _press != _drag)
            {
                if (_press is IPointerUpHandler up) Safe(up, _data, static (h, d) => h.OnPointerUp(d));
                _press = null;
            }
            _eligibleForClick = false;
        }
        if (_dragging && _drag is IDragHandler drag && _data.WorldDelta != Vector2.Zero) Safe(drag, _data, static (h, d) => h.OnDrag(d));
    }

    private void Up(Touch touch)
    {
        Fill(touch);
        var press = _press;
        if (press is IPointerUpHandler up) Safe(up, _data, static (h, d) => h.OnPointerUp(d));
        if (press is IPointerClickHandler click && _eligibleForClick && !press.IsDestroyed)
        {
            var hit = Raycast(touch.Position);
            if (Up<IPointerClickHandler>(hit) == click) Safe(click, _data, static (h, d) => h.OnPointerClick(d));
        }
        if (_dragging && _drag is IEndDragHandler end) Safe(end, _data, static (h, d) => h.OnEndDrag(d));
        _press = null;
        _drag = null;
        _dragging = false;
        _fingerId = -1;
        PressedNode = null;
    }

    private void Scroll(Vector2 position, float delta)
    {
        var handler = Up<IScrollHandler>(Raycast(position));
        if (handler == null) return;
        _data.ScrollDelta = delta;
        _data.Position = position;
        _data.WorldPosition = _runtime.Screen.ScreenToWorld(position);
        Safe(handler, _data, static (h, d) => h.OnScroll(d));
    }

    // The handler and the event go in as arguments and the call is a static lambda: a lambda capturing them would be
    // a new object at every event, and its capture one at every call of the method that makes it.
    private static void Safe<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            Log.Error($"Pointer handler failed: {e}");
        }
    }
}
