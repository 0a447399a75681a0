namespace Tessera.Platform.Timing;

/// <summary>
/// A clock that advances a fixed step (1/60 s by default) per frame; real time and wall time follow it,
/// so "one frame", "0.1 s" and "120 frames" are exact in tests.
/// </summary>
public sealed class ManualClock : IClock
{
    private readonly double _step;

    public ManualClock(double step = 1.0 / 60.0, DateTime? utcStart = null)
    {
        _step = step;
        UtcStart = utcStart ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>The wall time at frame 0.</summary>
    public DateTime UtcStart { get; set; }

    /// <summary>Extra wall time added on top of the frames (tests move "now" with it).</summary>
    public TimeSpan WallOffset { get; set; }

    public double Time => FrameCount * _step;
    public float DeltaTime => FrameCount == 0 ? 0f : (float)_step;
    public double RealtimeSinceStartup => Time;
    public long FrameCount { get; private set; }
    public DateTime UtcNow => UtcStart + WallOffset + TimeSpan.FromSeconds(Time);

    public void BeginFrame() => FrameCount++;
}
