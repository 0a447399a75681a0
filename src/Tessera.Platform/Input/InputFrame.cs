using System.Numerics;

namespace Tessera.Platform.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse) in one frame; positions in device pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Everything the host read from its input devices for one frame.</summary>
public sealed class InputFrame
{
    public static readonly InputFrame Empty = new();

    public List<Touch> Touches { get; } = new();

    /// <summary>Wheel movement this frame in notches: positive when the wheel turns towards the user, which scrolls a list down (its content moves up).</summary>
    public float Wheel { get; set; }

    /// <summary>Pointer position in device pixels (bottom-left origin), for the wheel.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Keys pressed this frame, by name ("Escape", "Back", "A", ...).</summary>
    public HashSet<string> KeysPressed { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Files dropped on the window this frame.</summary>
    public List<string> DroppedFiles { get; } = new();

    /// <summary>Empties the frame, so a host can fill the same object every frame instead of making a new one.</summary>
    public void Reset()
    {
        Touches.Clear();
        Wheel = 0;
        PointerPosition = default;
        KeysPressed.Clear();
        DroppedFiles.Clear();
    }
}

/// <summary>The input of the current frame, as the app reads it.</summary>
public sealed class InputState
{
    private InputFrame _frame = InputFrame.Empty;

    public IReadOnlyList<Touch> Touches => _frame.Touches;
    public int TouchCount => _frame.Touches.Count;

    /// <summary>
    /// How many fingers touch the screen this frame. A press and release within one frame gives the same finger two
    /// entries in <see cref="Touches"/>; it is still one finger.
    /// </summary>
    public int FingerCount
    {
        get
        {
            var touches = _frame.Touches;
            if (touches.Count < 2) return touches.Count;
            var ids = new HashSet<int>();
            foreach (var t in touches) ids.Add(t.FingerId);
            return ids.Count;
        }
    }
    public Touch GetTouch(int index) => _frame.Touches[index];
    public float MouseWheel => _frame.Wheel;
    public Vector2 PointerPosition => _frame.PointerPosition;

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown => _frame.KeysPressed.Count > 0;

    /// <summary>Whether the named key went down this frame.</summary>
    public bool GetKeyDown(string name) => _frame.KeysPressed.Contains(name);

    /// <summary>Files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _frame.DroppedFiles;

    internal void Set(InputFrame frame) => _frame = frame;
}
