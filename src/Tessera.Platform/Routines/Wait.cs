namespace Tessera.Platform.Routines;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits one frame; yielding another iterator runs it as a
/// nested routine and waits for its end; yielding a <see cref="Routine"/> waits for that routine.
/// </summary>
public static class Wait
{
    /// <summary>Waits until the game clock has advanced by <paramref name="seconds"/>.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds, realtime: false);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the game clock does.</summary>
    public static WaitSeconds Realtime(double seconds) => new(seconds, realtime: true);

    /// <summary>Waits until <paramref name="condition"/> holds; it is checked once per frame, from the next frame on.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A wait of some seconds.</summary>
public sealed record WaitSeconds(double Seconds, bool realtime);

/// <summary>A wait for a condition.</summary>
public sealed record WaitUntil(Func<bool> Condition);
