/*
 * Reads a whole stats CSV, groups its frames by screen and prints the figures for each group.
 * Parsing completes before the first line is printed, so a malformed file gives an error and no
 * partial figures. Percentile and Fail come from Program, which keeps the numbers and exit codes
 * the same as in the baseline run.
 */
using System.Globalization;

namespace Tessera.Baseline;

/// <summary>Median and 95th percentile of the frame times (step + render + present) in a game's <c>--stats</c> file.</summary>
public static class StatsSummary
{
    /// <summary>Prints one line per screen (or for one screen) and the file's summary line; returns the exit code.</summary>
    public static int Print(string path, string? onlyScreen, int skip)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Program.Fail($"Cannot read {path}: {e.Message}");
        }
        // Columns are read by position below, so the header must match exactly.
        if (lines.Length == 0 || lines[0] != "frame,screen,step_ms,render_ms,present_ms,alloc_bytes")
            return Program.Fail($"{path} is not a --stats file (its first line is not the CSV header).");

        var byScreen = new Dictionary<string, (List<double> Times, List<double> Alloc)>(StringComparer.Ordinal);
        var order = new List<string>();
        string? previous = null;
        var inStretch = 0;
        string summary = "";
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.StartsWith('#'))
            {
                // Lines starting with # are not frames and do not interrupt a stretch; if there
                // are several, the last one is printed.
                summary = line;
                continue;
            }
            var cells = line.Split(',');
            // One bad line rejects the file. The message adds 1 to n because n counts from zero
            // and editors count from one.
            if (cells.Length != 6 || !TryMs(cells[2], out var step) || !TryMs(cells[3], out var render) || !TryMs(cells[4], out var present) ||
                !long.TryParse(cells[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out var alloc))
                return Program.Fail($"{path}:{n + 1}: not a frame line.");
            var screen = cells[1];
            // Counts frames since the screen last changed, starting at 0, so a skip of 2 drops
            // frames 0 and 1 each time a screen is entered, not just the first time. This runs
            // before the filter below, so that frames of other screens still end a stretch when
            // only one screen is wanted.
            inStretch = screen == previous ? inStretch + 1 : 0;
            previous = screen;
            if (inStretch < skip || (onlyScreen != null && screen != onlyScreen)) continue;
            // A group is created only when a frame is kept, so its lists are not empty and Max
            // below has a value to return. The order list makes the output follow each screen's
            // first kept frame.
            if (!byScreen.TryGetValue(screen, out var entry))
            {
                entry = (new List<double>(), new List<double>());
                byScreen[screen] = entry;
                order.Add(screen);
            }
            entry.Times.Add(step + render + present);
            entry.Alloc.Add(alloc);
        }
        foreach (var screen in order)
        {
            var (times, alloc) = byScreen[screen];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{screen} frames={times.Count}: median_ms={Program.Percentile(times, 0.5):0.###} p95_ms={Program.Percentile(times, 0.95):0.###} max_ms={times.Max():0.###} median_alloc_bytes={Program.Percentile(alloc, 0.5):0}"));
        }
        if (summary.Length > 0) Console.WriteLine(summary);
        return 0;
    }

    /// <summary>
    /// The invariant culture makes the point the decimal separator on every machine, which matters
    /// since commas separate the cells.
    /// </summary>
    private static bool TryMs(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
