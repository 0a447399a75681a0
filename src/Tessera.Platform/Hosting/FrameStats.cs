using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessera.Platform.Hosting;

/// <summary>
/// Per-frame timings and managed allocations of a run, written as CSV when the run ends (<c>--stats FILE</c>):
/// <c>frame,screen,step_ms,render_ms,present_ms,alloc_bytes</c> a line, then one summary line
/// <c># peak_rss_mb=N first_library_frame_ms=N painting_ready_ms=N</c> (−1 for what the run never reached).
/// The host calls <see cref="BeginFrame"/>, <see cref="EndStep"/>, <see cref="EndRender"/> and
/// <see cref="EndFrame"/> around its phases. Recording allocates only between frames (a new block of entries now
/// and then), after the frame's allocation count was taken, so it never shows in the figures.
/// </summary>
public sealed class FrameStats
{
    private const int BlockSize = 4096;

    private readonly List<Entry[]> _blocks = new();
    private readonly Func<int, string> _screenName;
    private readonly long _created = Stopwatch.GetTimestamp();
    private readonly double _startOffsetMs;
    private int _count;
    private long _frameStart, _stepEnd, _renderEnd;
    private long _allocStart;
    private bool _tapPending;
    private double _tapMs;

    /// <param name="screenName">The name of a screen number given to <see cref="EndFrame"/>.</param>
    /// <param name="startOffsetMs">Milliseconds between the process start and now; null reads it from the process.</param>
    public FrameStats(Func<int, string> screenName, double? startOffsetMs = null)
    {
        _screenName = screenName;
        _startOffsetMs = startOffsetMs ?? SinceProcessStartMs();
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => _count;

    /// <summary>Process start to the end of the first frame that showed the library, or −1.</summary>
    public double FirstLibraryFrameMs { get; private set; } = -1;

    /// <summary>Tap to the end of the frame in which the painting last opened accepted touches, or −1.</summary>
    public double PaintingReadyMs { get; private set; } = -1;

    /// <summary>The frame starts: input is about to be read.</summary>
    public void BeginFrame()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>The app's step (input, updates, routines, tweens, layouts) is done.</summary>
    public void EndStep() => _stepEnd = Stopwatch.GetTimestamp();

    /// <summary>The scene has been drawn; presenting it comes next.</summary>
    public void EndRender() => _renderEnd = Stopwatch.GetTimestamp();

    /// <summary>The painting was tapped in this frame (a painting opening now measures from this frame's start).</summary>
    public void PaintingTapped()
    {
        _tapPending = true;
        _tapMs = ToProcessMs(_frameStart);
    }

    /// <summary>
    /// The frame was presented. <paramref name="screen"/> is the current screen's number (negative before the app
    /// has screens); <paramref name="showsLibrary"/> and <paramref name="paintingReady"/> say what the frame showed.
    /// </summary>
    public void EndFrame(int screen, bool showsLibrary, bool paintingReady)
    {
        var end = Stopwatch.GetTimestamp();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        var nowMs = ToProcessMs(end);
        if (showsLibrary && FirstLibraryFrameMs < 0) FirstLibraryFrameMs = nowMs;
        if (paintingReady && _tapPending)
        {
            PaintingReadyMs = nowMs - _tapMs;
            _tapPending = false;
        }
        var index = _count % BlockSize;
        if (index == 0 && _count / BlockSize == _blocks.Count) _blocks.Add(new Entry[BlockSize]);
        _blocks[_count / BlockSize][index] = new Entry(screen, Ms(_stepEnd - _frameStart), Ms(_renderEnd - _stepEnd), Ms(end - _renderEnd), alloc);
        _count++;
    }

    /// <summary>Writes the CSV and the summary line; returns false (with a message) when the file cannot be written.</summary>
    public bool Write(string path, long peakRssBytes, out string error)
    {
        error = "";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
            WriteTo(writer, peakRssBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the CSV and the summary line.</summary>
    public void WriteTo(TextWriter writer, long peakRssBytes)
    {
        var c = CultureInfo.InvariantCulture;
        writer.Write("frame,screen,step_ms,render_ms,present_ms,alloc_bytes\n");
        for (var i = 0; i < _count; i++)
        {
            var e = _blocks[i / BlockSize][i % BlockSize];
            writer.Write(string.Create(c, $"{i + 1},{_screenName(e.Screen)},{e.StepMs:0.###},{e.RenderMs:0.###},{e.PresentMs:0.###},{e.AllocBytes}\n"));
        }
        var rss = peakRssBytes < 0 ? -1 : (long)Math.Round(peakRssBytes / (1024.0 * 1024.0));
        writer.Write(string.Create(c, $"# peak_rss_mb={rss} first_library_frame_ms={Whole(FirstLibraryFrameMs)} painting_ready_ms={Whole(PaintingReadyMs)}\n"));
    }

    /// <summary>The process's peak resident set so far in bytes, or −1 where the system does not say.</summary>
    public static long PeakRssBytes()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return process.PeakWorkingSet64;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            return -1;
        }
    }

    private double ToProcessMs(long timestamp) => _startOffsetMs + (timestamp - _created) * 1000.0 / Stopwatch.Frequency;

    private static long Whole(double ms) => ms < 0 ? -1 : (long)Math.Round(ms);

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    private static double SinceProcessStartMs()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - process.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            return 0;
        }
    }

    private readonly record struct Entry(int Screen, float StepMs, float RenderMs, float PresentMs, long AllocBytes);
}
