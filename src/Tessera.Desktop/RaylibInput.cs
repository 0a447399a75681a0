using System.Numerics;
using Raylib_cs;
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Reads the window's mouse, wheel, keys and dropped files into input frames. The left mouse button is the one
/// finger (id 0); positions are device pixels with the origin at the bottom-left.
/// </summary>
public sealed class RaylibInput
{
    private readonly MouseButtonTouches _touches = new();
    private readonly List<MouseButtonLog.RawEvent> _rawEvents = new();
    private readonly List<ButtonEvent> _buttonEvents = new();
    private bool _down;
    private bool _releaseNext;
    private Vector2 _last;
    private readonly InputFrame _frame = new();

    /// <summary>Reads what happened since the previous frame; <paramref name="renderHeight"/> is the framebuffer height in pixels.</summary>
    public InputFrame Poll(int renderWidth, int renderHeight)
    {
        var toPixels = Rl.GetScreenWidth() > 0 ? renderWidth / (float)Rl.GetScreenWidth() : 1;
        var mouse = Rl.GetMousePosition();
        var position = new Vector2(mouse.X * toPixels, renderHeight - mouse.Y * toPixels);
        // One frame object, refilled: the runtime reads it during the step and keeps nothing of it.
        var frame = _frame;
        frame.Reset();
        frame.PointerPosition = position;

        if (MouseButtonLog.IsInstalled)
        {
            // Every press and release the window system sent, even several within one frame.
            MouseButtonLog.Drain(_rawEvents);
            _buttonEvents.Clear();
            foreach (var e in _rawEvents)
                _buttonEvents.Add(new ButtonEvent(e.Pressed,
                    e.PositionKnown ? new Vector2(e.Position.X * toPixels, renderHeight - e.Position.Y * toPixels) : position));
            _touches.AddTouches(_buttonEvents, position, _last, frame.Touches);
            // A button let go where the window never heard of it.
            if (_touches.IsDown && !Rl.IsWindowFocused() && !Rl.IsMouseButtonDown(MouseButton.Left)) _touches.Cancel(position, frame.Touches);
        }
        else
        {
            PollButtonState(position, frame);
        }
        _last = position;

        // Raylib reports the wheel turned away from the user as positive; turning it towards the user scrolls a
        // list down, which is a positive wheel for us.
        frame.Wheel = -Rl.GetMouseWheelMove();

        var ctrl = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        var alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        var shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            // A modifier pressed and let go within one frame (a quick chord) is only seen in the queue, before its key.
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: ctrl = true; continue;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; continue;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; continue;
            }
            if (IsModifier((KeyboardKey)key)) continue;
            KeyNames.AddPressed(frame.KeysPressed, KeyNames.Chord(KeyName((KeyboardKey)key), ctrl, alt, shift));
        }
        // Keys that step something (pan, zoom, undo) repeat while held, at the system's repeat rate.
        foreach (var key in RepeatingKeys)
            if (Rl.IsKeyPressedRepeat(key)) KeyNames.AddPressed(frame.KeysPressed, KeyNames.Chord(KeyName(key), ctrl, alt, shift));

        if (Rl.IsFileDropped())
        {
            var files = Rl.LoadDroppedFiles();
            for (uint i = 0; i < files.Count; i++) frame.DroppedFiles.Add(files[i]);
            Rl.UnloadDroppedFiles(files);
        }
        return frame;
    }

    // Without the button log only Raylib's state at the end of each frame's poll is known.
    private void PollButtonState(Vector2 position, InputFrame frame)
    {
        if (_releaseNext)
        {
            // A click shorter than a frame: the press went out last frame, the release goes now.
            _releaseNext = false;
            _down = false;
            frame.Touches.Add(new Touch(0, position, position - _last, TouchPhase.Ended));
        }
        else if (Rl.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            _releaseNext = Rl.IsMouseButtonReleased(MouseButton.Left);
            frame.Touches.Add(new Touch(0, position, Vector2.Zero, TouchPhase.Began));
        }
        else if (_down && (Rl.IsMouseButtonReleased(MouseButton.Left) || !Rl.IsMouseButtonDown(MouseButton.Left)))
        {
            _down = false;
            frame.Touches.Add(new Touch(0, position, position - _last, TouchPhase.Ended));
        }
        else if (_down && !Rl.IsWindowFocused())
        {
            // The button may come up outside the window where we never hear of it.
            _down = false;
            frame.Touches.Add(new Touch(0, position, Vector2.Zero, TouchPhase.Canceled));
        }
        else if (_down)
        {
            var delta = position - _last;
            frame.Touches.Add(new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
    }

    private static readonly KeyboardKey[] RepeatingKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Equal, KeyboardKey.Minus,
        KeyboardKey.KpAdd, KeyboardKey.KpSubtract, KeyboardKey.Z, KeyboardKey.Y,
    ];

    private static bool IsModifier(KeyboardKey key) => key is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftAlt
        or KeyboardKey.RightAlt or KeyboardKey.LeftShift or KeyboardKey.RightShift or KeyboardKey.LeftSuper or KeyboardKey.RightSuper;

    /// <summary>The name a key goes by in input frames: digits as "0".."9", everything else by Raylib's name ("A", "Left", "Escape").</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => Enum.IsDefined(key) ? key.ToString() : ((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
