using System.Numerics;

namespace Tessera.Platform.Input;

/// <summary>One press (true) or release of the mouse button and where the pointer was when it happened.</summary>
public readonly record struct ButtonEvent(bool Pressed, Vector2 Position);

/// <summary>
/// Turns the presses and releases of a mouse button since the last frame into the touch of finger 0, keeping every
/// one of them: a press and release in the same frame give a touch that begins and ends in that frame, a release
/// and a new press (a quick double click) end one touch and begin the next. Each press and release is placed where
/// it happened, and a held pointer that moved before its release, or after its press, within the frame moves there
/// first: a quick drag begins on the cell it was pressed on and reaches the cell it was let go on.
/// </summary>
public sealed class MouseButtonTouches
{
    /// <summary>Whether the button is down as far as the touches handed out go.</summary>
    public bool IsDown { get; private set; }

    /// <summary>
    /// Adds this frame's touches to <paramref name="touches"/> as <see cref="AddTouches(IReadOnlyList{ButtonEvent}, Vector2, Vector2, List{Touch})"/>
    /// does, with every press and release taken to happen at the frame's <paramref name="position"/>.
    /// </summary>
    public void AddTouches(IReadOnlyList<bool> events, Vector2 position, Vector2 last, List<Touch> touches)
    {
        var placed = new ButtonEvent[events.Count];
        for (var i = 0; i < placed.Length; i++) placed[i] = new ButtonEvent(events[i], position);
        AddTouches(placed, position, last, touches);
    }

    /// <summary>
    /// Adds this frame's touches to <paramref name="touches"/>: one entry per press or release in
    /// <paramref name="events"/>, at its own position, with a move of the held touch before a release (and after
    /// the last press) where the pointer went elsewhere in between; or, without any event, the held touch moving or
    /// resting. <paramref name="position"/> is the pointer now, <paramref name="last"/> where the last frame left it.
    /// </summary>
    public void AddTouches(IReadOnlyList<ButtonEvent> events, Vector2 position, Vector2 last, List<Touch> touches)
    {
        var any = false;
        var at = last;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Pressed == IsDown) continue; // a repeat of the state already handed out
            any = true;
            if (!e.Pressed && e.Position != at)
                touches.Add(new Touch(0, e.Position, e.Position - at, TouchPhase.Moved));
            IsDown = e.Pressed;
            touches.Add(new Touch(0, e.Position, Vector2.Zero, e.Pressed ? TouchPhase.Began : TouchPhase.Ended));
            at = e.Position;
        }
        if (!IsDown) return;
        var delta = position - at;
        if (any && delta == Vector2.Zero) return;
        touches.Add(new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
    }

    /// <summary>Ends a held touch that can no longer be followed (the window lost focus with the button down).</summary>
    public void Cancel(Vector2 position, List<Touch> touches)
    {
        if (!IsDown) return;
        IsDown = false;
        touches.Add(new Touch(0, position, Vector2.Zero, TouchPhase.Canceled));
    }
}
