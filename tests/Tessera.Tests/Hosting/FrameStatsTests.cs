/*
 * Checks the recorder of per-frame timings: the CSV it writes, the summary line that closes it and
 * its answer to a failed write. Frame plays one whole frame through the recorder in the order
 * BeginFrame, EndStep, EndRender, EndFrame, and Lines collects the written text. No clock is
 * passed in, so times are held to bounds and relations instead of exact values.
 */
using System.Globalization;
using Tessera.Platform.Hosting;

namespace Tessera.Tests.Hosting;

public sealed class FrameStatsTests
{
    private static readonly string[] Names = ["Menu", "Painting"];

    /// <summary>
    /// A negative index has to be caught here, since it would throw as an index into Names.
    /// </summary>
    private static string NameOf(int screen) => screen < 0 ? "Start" : Names[screen];

    private static void Frame(FrameStats stats, int screen, bool library = false, bool ready = false, bool tap = false)
    {
        stats.BeginFrame();
        stats.EndStep();
        if (tap) stats.PaintingTapped();
        stats.EndRender();
        stats.EndFrame(screen, library, ready);
    }

    private static string[] Lines(FrameStats stats, long rss)
    {
        var writer = new StringWriter();
        stats.WriteTo(writer, rss);
        // The text ends with a newline; dropping empty pieces keeps the summary at lines[^1].
        return writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Every_frame_is_one_csv_line_and_the_summary_comes_last()
    {
        // Frame 2 is the first to show the library, frame 3 taps a painting and frame 5 is the
        // first one ready.
        var stats = new FrameStats(NameOf, startOffsetMs: 100);
        Frame(stats, -1);
        Frame(stats, 0, library: true);
        Frame(stats, 0, library: true, tap: true);
        Frame(stats, 1);
        Frame(stats, 1, ready: true);
        Frame(stats, 1, ready: true);

        var lines = Lines(stats, 300L * 1024 * 1024);

        Assert.Equal("frame,screen,step_ms,render_ms,present_ms,alloc_bytes", lines[0]);
        Assert.Equal(8, lines.Length);
        var rows = lines[1..7].Select(l => l.Split(',')).ToArray();
        Assert.Equal(["1", "2", "3", "4", "5", "6"], rows.Select(r => r[0]));
        Assert.Equal(["Start", "Menu", "Menu", "Painting", "Painting", "Painting"], rows.Select(r => r[1]));
        foreach (var row in rows)
        {
            Assert.Equal(6, row.Length);
            foreach (var number in row[2..5]) Assert.True(double.Parse(number, CultureInfo.InvariantCulture) >= 0, number);
            Assert.True(long.Parse(row[5], CultureInfo.InvariantCulture) >= 0);
        }
        var summary = lines[^1];
        Assert.Matches(@"^# peak_rss_mb=300 first_library_frame_ms=\d+ painting_ready_ms=\d+$", summary);
        // The library was first shown after the 100 ms that passed before the recorder existed.
        Assert.True(stats.FirstLibraryFrameMs >= 100);
        // This time runs from the tap to the ready frame, so it leaves out the 100 ms offset that
        // the library time includes.
        Assert.True(stats.PaintingReadyMs >= 0 && stats.PaintingReadyMs < stats.FirstLibraryFrameMs);
    }

    [Fact]
    public void What_the_run_never_reached_is_minus_one()
    {
        var stats = new FrameStats(NameOf, startOffsetMs: 0);
        Frame(stats, -1);
        // Ready without a tap before it (the painting was already open) measures nothing.
        Frame(stats, 1, ready: true);

        // An unknown memory size of -1 must pass through as it is; converted to megabytes it would
        // round to 0.
        Assert.Equal("# peak_rss_mb=-1 first_library_frame_ms=-1 painting_ready_ms=-1", Lines(stats, -1)[^1]);
    }

    [Fact]
    public void A_long_run_keeps_every_frame_in_order()
    {
        var stats = new FrameStats(NameOf, startOffsetMs: 0);
        // Frames are numbered from 1 but i starts at 0: frame 4097 has i = 4096, which is even and
        // gives Menu, and frame 9000 has i = 8999, which gives Painting.
        for (var i = 0; i < 9000; i++) Frame(stats, i % 2);

        var lines = Lines(stats, 0);

        // 9000 frames plus header and summary; with the header at index 0, lines[n] is frame n.
        Assert.Equal(9002, lines.Length);
        Assert.StartsWith("9000,Painting,", lines[9000]);
        Assert.StartsWith("4097,Menu,", lines[4097]);
    }

    [Fact]
    public void An_unwritable_path_is_reported_not_thrown()
    {
        var stats = new FrameStats(NameOf, startOffsetMs: 0);
        // A regular file standing where a folder is needed makes the path unwritable even for an
        // account with full rights.
        var blocker = Path.GetTempFileName();
        try
        {
            Assert.False(stats.Write(Path.Combine(blocker, "stats.csv"), 0, out var error));
            Assert.NotEmpty(error);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
