using System.Numerics;

namespace Tessera.Platform.Input;

/// <summary>
/// Turns the presses and releases of a mouse button since the last frame into the touch of finger 0, keeping every
/// one of them: a press and release in the same frame give a touch that begins and ends in that frame, a release
/// and a new press (a quick double click) end one touch and begin the next.
/// </summary>
public sealed class MouseButtonTouches
{
    /// <summary>Whether the button is down as far as the touches handed out go.</summary>
    public bool IsDown { get; private set; }

    /// <summary>
    /// Adds this frame's touches to <paramref name="touches"/>: one entry per press or release in
    /// <paramref name="events"/> (true a press), or, without any, the held touch moving or resting.
    /// </summary>
    public void AddTouches(IReadOnlyList<bool> events, Vector2 position, Vector2 last, List<Touch> touches)
    {
        var any = false;
        foreach (var pressed in events)
        {
            if (pressed == IsDown) continue; // a repeat of the state already handed out
            any = true;
            IsDown = pressed;
            touches.Add(new Touch(0, position, pressed ? Vector2.Zero : position - last, pressed ? TouchPhase.Began : TouchPhase.Ended));
        }
        if (any || !IsDown) return;
        var delta = position - last;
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
