/*
 * Runs a routine written as an iterator, one step at a time against a clock. Step advances the
 * iterator on top of the stack until it yields a wait, and stores that wait in the fields that
 * IsReady later tests. Step discards the pending wait unconditionally, so it should be called only
 * after IsReady has returned true. Nested iterators share the stack, whereas a yielded Routine
 * keeps its own and is only watched for completion.
 */
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;
using Tessera.Platform.Timing;

namespace Tessera.Platform.Routines;

/// <summary>The handle of a running routine.</summary>
public sealed class Routine
{
    private const double Epsilon = 1e-6;
    private readonly Stack<IEnumerator<object?>> _stack = new();
    private long _resumeFrame;
    /// <summary>
    /// NaN means no timed wait is pending.
    /// </summary>
    private double _resumeTime = double.NaN;
    private bool _resumeRealtime;
    private Routine? _awaited;
    private Func<bool>? _condition;

    internal Routine(Component? owner, IEnumerator<object?> body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that owns the routine; it stops when the component is hidden or destroyed.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before its end.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        IsStopped = true;
        while (_stack.Count > 0) _stack.Pop().Dispose();
    }

    /// <summary>
    /// At most one kind of wait is set. An awaited routine that was stopped or failed also counts
    /// as done, so its waiter resumes.
    /// </summary>
    internal bool IsReady(IClock clock)
    {
        if (IsDone) return false;
        if (_awaited != null) return _awaited.IsDone;
        if (_condition != null) return clock.FrameCount >= _resumeFrame && _condition();
        if (!double.IsNaN(_resumeTime))
            return (_resumeRealtime ? clock.RealtimeSinceStartup : clock.Time) + Epsilon >= _resumeTime;
        return clock.FrameCount >= _resumeFrame;
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Step(IClock clock)
    {
        _awaited = null;
        _condition = null;
        _resumeTime = double.NaN;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole stack; enclosing iterators get no chance to catch
                // it.
                Log.Error($"Routine of {Owner?.GetType().Name ?? "app"} failed: {e}");
                Stop();
                return;
            }
            // Stop has emptied the stack by now, so the Pop below would throw.
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop().Dispose();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                // The enclosing iterator resumes within this same step, without losing a frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = clock.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    _resumeRealtime = w.realtime;
                    // At time 2.0, a wait of 0.5 is due once the clock reaches 2.5, less Epsilon.
                    _resumeTime = (w.realtime ? clock.RealtimeSinceStartup : clock.Time) + w.Seconds;
                    return;
                case WaitUntil u:
                    _condition = u.Condition;
                    // The condition is first tested on the next frame, even if it already holds.
                    _resumeFrame = clock.FrameCount + 1;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    _awaited = r;
                    return;
                case IEnumerator<object?> nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _resumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
