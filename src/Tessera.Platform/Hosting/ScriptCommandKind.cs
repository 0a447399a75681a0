namespace Tessera.Platform.Hosting;

/// <summary>What one line of a script does.</summary>
public enum ScriptCommandKind
{
    /// <summary>Lets frames pass without input.</summary>
    Wait,
    /// <summary>Presses in one frame and releases in the next.</summary>
    Tap,
    Press,
    Release,
    /// <summary>Moves the pointer (the held one, when pressed) to a point in N frames.</summary>
    Move,
    /// <summary>Presses, rests HOLD frames, moves in N frames, releases.</summary>
    Drag,
    Wheel,
    Key,
    Drop,
    /// <summary>Saves a PNG of the frame reached so far; takes no frame of its own.</summary>
    Shot,
    /// <summary>Presses and releases within one frame, as a touchpad tap or a very short click does.</summary>
    Click,
}
