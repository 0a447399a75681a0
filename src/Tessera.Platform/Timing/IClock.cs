namespace Tessera.Platform.Timing;

/// <summary>
/// The one source of time. Widgets, routines and tweens read time only from here.
/// </summary>
public interface IClock
{
    /// <summary>Game time in seconds at the start of the current frame.</summary>
    double Time { get; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    float DeltaTime { get; }

    /// <summary>Real seconds since the app started; not affected by pausing the game clock.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>Number of the current frame, counting from 0 before the first frame.</summary>
    long FrameCount { get; }

    /// <summary>The current wall-clock time in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>Moves the clock to the next frame.</summary>
    void BeginFrame();
}
