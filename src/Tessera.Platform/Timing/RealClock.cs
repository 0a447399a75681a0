using System.Diagnostics;

namespace Tessera.Platform.Timing;

/// <summary>A clock driven by the machine's timer, for the desktop window and the paced headless run.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;
    public long FrameCount { get; private set; }
    public DateTime UtcNow => DateTime.UtcNow;

    public void BeginFrame()
    {
        var now = _watch.Elapsed.TotalSeconds;
        // Long stalls (a debugger, a dragged window) must not make animations jump.
        DeltaTime = FrameCount == 0 ? 0f : (float)Math.Min(now - _last, 0.1);
        Time += DeltaTime;
        _last = now;
        FrameCount++;
    }
}
