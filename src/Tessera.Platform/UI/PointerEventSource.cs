using Tessera.Platform.Input;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// Forwards the pointer events on its rectangle: down, every movement while pressed (from the first one, without
/// a drag threshold) and up. Needs a hit target (an image) on the same node.
/// </summary>
public sealed class PointerEventSource : Component, IPointerDownHandler, IPointerUpHandler, IImmediateDragHandler
{
    public event Action<PointerEventData>? Down;
    public event Action<PointerEventData>? Drag;
    public event Action<PointerEventData>? Up;

    public void OnPointerDown(PointerEventData e) => Down?.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up?.Invoke(e);
}
