/*
 * Measures a minimal Raylib draw loop, or summarises a recorded stats file, depending on the
 * options. Main parses the arguments and hands over to RunLoop or to StatsSummary.Print, whose
 * result becomes the exit code. Both modes take their figures from Percentile, so they can be
 * compared directly, and both report errors through Fail, which yields exit code 2.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Baseline;

/// <summary>
/// The yardstick for the game's frame figures: a bare Raylib loop that draws one point-filtered 96 × 96 texture
/// stretched over a 540 × 960 window, without frame cap or vsync, and prints the median and 95th percentile of its
/// frame times and its peak resident memory. Run it in the same minutes as the game's <c>--stats</c> runs and
/// compare ratios, never absolute times, on a shared machine. <c>--summary FILE</c> prints the same figures for a
/// game's <c>--stats</c> file instead.
/// </summary>
public static class Program
{
    private const string Usage =
        """
        Usage: Tessera.Baseline [--frames N] [--warmup N] [--side N] [--window WxH]
               Tessera.Baseline --summary STATS.csv [--screen NAME] [--skip N]

          --frames N      frames measured (default 600)
          --warmup N      frames run before measuring (default 60)
          --side N        cells a side of the texture (default 96)
          --window WxH    window size (default 540x960)
          --summary FILE  print median and p95 frame time of a game's --stats file, by screen
          --screen NAME   only the frames of this screen (with --summary)
          --skip N        leave out the first N frames of each screen stretch (with --summary; default 0)
        """;

    public static int Main(string[] args)
    {
        int frames = 600, warmup = 60, side = 96, width = 540, height = 960, skip = 0;
        string? summary = null, screen = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            // Help is the only option without a value, so anything else in last place is refused
            // here.
            if (i + 1 >= args.Length) return Fail($"{arg} needs a value.");
            var value = args[++i];
            switch (arg)
            {
                // The guards do the parsing and store the result as they go. A value out of range,
                // such as a side of 5000, fails its guard and falls through to the default case,
                // which ends the run, so the variable it overwrote is not used.
                case "--frames" when TryCount(value, 1, out frames):
                case "--warmup" when TryCount(value, 0, out warmup):
                case "--side" when TryCount(value, 1, out side) && side <= 4096:
                case "--skip" when TryCount(value, 0, out skip):
                    break;
                case "--window" when TryWindow(value, out width, out height):
                    break;
                case "--summary":
                    summary = value;
                    break;
                case "--screen":
                    screen = value;
                    break;
                default:
                    return Fail($"Not a usable {arg}: \"{value}\".");
            }
        }
        // A summary file takes precedence: no window is opened, and the frame, side and window
        // options have no effect.
        return summary != null ? StatsSummary.Print(summary, screen, skip) : RunLoop(frames, warmup, side, width, height);
    }

    private static int RunLoop(int frames, int warmup, int side, int width, int height)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "Tessera baseline");
        // Raylib does not throw when the window cannot be created, so this must be checked before
        // any texture is loaded.
        if (!Rl.IsWindowReady()) return Fail("Cannot open a window (no display?).");
        // A target of 0 removes Raylib's frame cap; otherwise the times would show the cap and not
        // the work.
        Rl.SetTargetFPS(0);
        // Checks of 1 × 1 make neighbouring texels differ in color. The image is only needed until
        // its pixels have been uploaded as a texture, so it is released straight after.
        var image = Rl.GenImageChecked(side, side, 1, 1, Color.Orange, Color.DarkBlue);
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Point);
        var times = new double[frames];
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalMilliseconds;
        // Warm-up frames have negative numbers: with the defaults f runs from -60 to 599, and only
        // frames from 0 on have a slot in times.
        for (var f = -warmup; f < frames && !Rl.WindowShouldClose(); f++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Color.RayWhite);
            Rl.DrawTexturePro(texture, new Rectangle(0, 0, side, side), new Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()),
                System.Numerics.Vector2.Zero, 0, Color.White);
            Rl.EndDrawing();
            var now = watch.Elapsed.TotalMilliseconds;
            // A frame lasts from the end of the previous EndDrawing to the end of its own, so
            // presenting and loop overhead count too. Because last also moves during warm-up,
            // frame 0 does not include the warm-up time.
            if (f >= 0) times[f] = now - last;
            last = now;
        }
        // The texture belongs to the window's graphics context, so it has to go before CloseWindow
        // destroys that context.
        Rl.UnloadTexture(texture);
        Rl.CloseWindow();
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"baseline {width}x{height} side={side} frames={frames}: median_ms={Percentile(times, 0.5):0.###} p95_ms={Percentile(times, 0.95):0.###} peak_rss_mb={process.PeakWorkingSet64 / (1024.0 * 1024.0):0}"));
        return 0;
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of the values lie (nearest rank).</summary>
    internal static double Percentile(IReadOnlyList<double> values, double q)
    {
        // NaN marks "no data", as there is no element to pick.
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // Ranks count from one and indexes from zero, hence the - 1. For q = 0.5, five values give
        // index 2, the middle one, and four give index 1, the lower of the middle pair; nothing is
        // interpolated. The clamp covers q = 0, which would give -1.
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Returns the exit code so that callers can print the error and leave in one statement.
    /// </summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine("Run with --help for the options.");
        return 2;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators are refused, and a
    /// number too large for an int fails as well.
    /// </summary>
    private static bool TryCount(string value, int min, out int result) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= min;

    /// <summary>
    /// Accepts "540x960" with either case of x; "540x960x2" splits into three parts and is refused.
    /// Each side must be 100 to 8192. Both outputs are set first because the &amp;&amp; chain may
    /// stop before assigning them.
    /// </summary>
    private static bool TryWindow(string value, out int width, out int height)
    {
        width = height = 0;
        var parts = value.Split('x', 'X');
        return parts.Length == 2 && TryCount(parts[0], 100, out width) && TryCount(parts[1], 100, out height) && width <= 8192 && height <= 8192;
    }
}
