using System.Numerics;

namespace Tessera.Platform.Input;

/// <summary>A pointer event as UI components receive it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in device pixels (bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Pointer position in world (canvas) units.</summary>
    public Vector2 WorldPosition { get; internal set; }

    /// <summary>Movement since the last event, in world units.</summary>
    public Vector2 WorldDelta { get; internal set; }

    /// <summary>Where the press began, in world units.</summary>
    public Vector2 PressWorldPosition { get; internal set; }

    /// <summary>Wheel movement for scroll events.</summary>
    public float ScrollDelta { get; internal set; }

    public int PointerId { get; internal set; }

    /// <summary>Set once the pointer has moved far enough to count as a drag.</summary>
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A drag handler that wants its drag to begin at once on press, without the movement threshold.</summary>
public interface IImmediateDragHandler : IDragHandler { }

/// <summary>A component whose rectangle takes pointer hits.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}
