using System.Numerics;
using Tessera.Platform.Input;
using Tessera.Platform.Rendering;

namespace Tessera.Platform.Hosting;

/// <summary>
/// Turns a script into one input frame per frame, the same for the window and the windowless run: a tap is a press
/// in one frame and a release in the next; a click both in one frame; a drag is a press, N frames of movement and a release; a held pointer
/// shows as a stationary touch in the frames between. Points are converted to device pixels with the screen as it
/// is when the frame is handed out, so a resized window still gets the right spots.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IEnumerator<Step> _steps;
    private bool _hasNext;
    private Vector2? _held;
    private Vector2 _lastTouch;
    private Vector2 _pointer;
    private readonly InputFrame _frame = new();
    private Vector2 _moveFrom;
    private float _lastFraction = 1;

    public ScriptPlayer(Script script)
    {
        _steps = Expand(script.Commands).GetEnumerator();
        _hasNext = _steps.MoveNext();
    }

    /// <summary>True once every frame of the script has been handed out.</summary>
    public bool IsFinished => !_hasNext;

    /// <summary>PNG paths to save once the frame last handed out has been drawn.</summary>
    public IReadOnlyList<string> Shots { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// The input of the next frame (an empty one once the script is over). The player refills the same object on
    /// every call, so a scripted run makes no garbage per frame: read it before asking for the next one.
    /// </summary>
    public InputFrame NextFrame(ScreenInfo screen)
    {
        var frame = _frame;
        frame.Reset();
        if (!_hasNext)
        {
            Shots = Array.Empty<string>();
            frame.PointerPosition = ToScreen(screen, _pointer);
            if (_held is { } last) frame.Touches.Add(new Touch(0, ToScreen(screen, last), Vector2.Zero, TouchPhase.Stationary));
            return frame;
        }
        var step = _steps.Current;
        _hasNext = _steps.MoveNext();
        Shots = step.Shots;
        if (step.MoveTarget is { } moveTarget)
        {
            if (step.MoveFraction <= _lastFraction || _lastFraction >= 1) _moveFrom = _held ?? _pointer;
            _lastFraction = step.MoveFraction;
            step = step with { At = Vector2.Lerp(_moveFrom, moveTarget, step.MoveFraction) };
        }
        else
        {
            _lastFraction = 1;
        }
        if (step.At is { } at) _pointer = at;
        frame.PointerPosition = ToScreen(screen, _pointer);
        frame.Wheel = step.Wheel;
        if (step.Phase == TouchPhase.Moved && _held == null)
        {
            // A move with nothing pressed only moves the pointer (it hovers, for the wheel).
        }
        else if (step.Phase is { } phase)
        {
            var p = ToScreen(screen, step.At!.Value);
            var delta = phase == TouchPhase.Moved ? p - _lastTouch : Vector2.Zero;
            frame.Touches.Add(new Touch(0, p, delta, phase));
            _lastTouch = p;
            _held = phase == TouchPhase.Ended ? null : step.At;
            if (step.ReleaseToo)
            {
                frame.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Ended));
                _held = null;
            }
        }
        else if (_held is { } held)
        {
            var p = ToScreen(screen, held);
            frame.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Stationary));
            _lastTouch = p;
        }
        if (step.Key != null) KeyNames.AddPressed(frame.KeysPressed, step.Key);
        if (step.Drop != null) frame.DroppedFiles.Add(step.Drop);
        return frame;
    }

    private static Vector2 ToScreen(ScreenInfo screen, Vector2 reference) => screen.ReferenceToScreen(reference.X, reference.Y);

    /// <summary>
    /// The frames of the commands, produced lazily so a long wait costs nothing. Shots attach to the frame of the
    /// command before them; shots before any input get an empty frame of their own.
    /// </summary>
    private static IEnumerable<Step> Expand(IReadOnlyList<ScriptCommand> commands)
    {
        var i = 0;
        var leading = new List<string>();
        for (; i < commands.Count && commands[i].Kind == ScriptCommandKind.Shot; i++) leading.Add(commands[i].Text!);
        if (leading.Count > 0) yield return new Step { Shots = leading };

        while (i < commands.Count)
        {
            var c = commands[i++];
            var shots = new List<string>();
            for (; i < commands.Count && commands[i].Kind == ScriptCommandKind.Shot; i++) shots.Add(commands[i].Text!);
            var n = c.Numbers;
            switch (c.Kind)
            {
                case ScriptCommandKind.Wait:
                    for (var f = 1; f < (int)n[0]; f++) yield return new Step();
                    yield return new Step { Shots = shots };
                    break;
                case ScriptCommandKind.Tap:
                    yield return new Step { Phase = TouchPhase.Began, At = new Vector2(n[0], n[1]) };
                    yield return new Step { Phase = TouchPhase.Ended, At = new Vector2(n[0], n[1]), Shots = shots };
                    break;
                case ScriptCommandKind.Click:
                    yield return new Step { Phase = TouchPhase.Began, ReleaseToo = true, At = new Vector2(n[0], n[1]), Shots = shots };
                    break;
                case ScriptCommandKind.Press:
                    yield return new Step { Phase = TouchPhase.Began, At = new Vector2(n[0], n[1]), Shots = shots };
                    break;
                case ScriptCommandKind.Release:
                    yield return new Step { Phase = TouchPhase.Ended, At = new Vector2(n[0], n[1]), Shots = shots };
                    break;
                case ScriptCommandKind.Move:
                    // Moves from wherever the pointer is when the command's frames are handed out.
                    var steps = (int)n[2];
                    var target = new Vector2(n[0], n[1]);
                    for (var m = 1; m <= steps; m++)
                        yield return new Step { Phase = TouchPhase.Moved, MoveTarget = target, MoveFraction = m / (float)steps, Shots = m == steps ? shots : Array.Empty<string>() };
                    break;
                case ScriptCommandKind.Drag:
                    var from = new Vector2(n[0], n[1]);
                    var to = new Vector2(n[2], n[3]);
                    var moves = (int)n[4];
                    var hold = n.Count > 5 ? (int)n[5] : 0;
                    yield return new Step { Phase = TouchPhase.Began, At = from };
                    for (var h = 0; h < hold; h++) yield return new Step();
                    for (var m = 1; m <= moves; m++) yield return new Step { Phase = TouchPhase.Moved, At = Vector2.Lerp(from, to, m / (float)moves) };
                    yield return new Step { Phase = TouchPhase.Ended, At = to, Shots = shots };
                    break;
                case ScriptCommandKind.Wheel:
                    yield return new Step { At = new Vector2(n[0], n[1]), Wheel = n[2], Shots = shots };
                    break;
                case ScriptCommandKind.Key:
                    yield return new Step { Key = c.Text, Shots = shots };
                    break;
                case ScriptCommandKind.Drop:
                    yield return new Step { Drop = c.Text, Shots = shots };
                    break;
            }
        }
    }

    /// <summary>One frame of script input; <see cref="At"/> is in reference units, top-left origin.</summary>
    private readonly record struct Step()
    {
        public TouchPhase? Phase { get; init; }

        /// <summary>The press of <see cref="Phase"/> is also released in the same frame.</summary>
        public bool ReleaseToo { get; init; }
        public Vector2? At { get; init; }
        public float Wheel { get; init; }
        public string? Key { get; init; }
        public string? Drop { get; init; }
        public IReadOnlyList<string> Shots { get; init; } = Array.Empty<string>();

        /// <summary>For a move: where it ends and how far along it this frame is (the start is where the pointer was).</summary>
        public Vector2? MoveTarget { get; init; }
        public float MoveFraction { get; init; }
    }
}
