/*
 * Starts the real game process without a usable display and checks its exit code, output and log.
 * Start prepares the environment, runs the process to its end and packs what it left into an
 * Outcome. The windowed run must stop with one explained error, while the headless run must play
 * through; both tests are skipped on systems other than Linux.
 */
namespace Tessera.Tests.Hosting;

/// <summary>The desktop executable itself, started where no window can open.</summary>
public class NoDisplayTests
{
    private sealed record Outcome(int ExitCode, string Output, string Errors, string LogText);

    private static Outcome Start(string? display, params string[] arguments)
    {
        using var folder = new TempFolder();
        var start = GameProcess.Alone([.. arguments, "--data-dir", folder.File("data")]);
        // The child inherits the variables of the test runner, so a desktop session would let a
        // window open unless both are removed. A null display leaves DISPLAY unset and "" sets it
        // empty; the theory expects the same message for both.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        // State, cache and data all point into the temporary folder, which keeps the run away from
        // the user's own files.
        start.Environment["XDG_STATE_HOME"] = folder.File("state");
        start.Environment["XDG_CACHE_HOME"] = folder.File("cache");
        start.Environment["TESSERA_DATA_DIR"] = folder.File("data");
        var (exitCode, output, errors) = GameProcess.Run(start, TimeSpan.FromSeconds(120));
        var log = folder.File(Path.Combine("state", "tessera", "tessera.log"));
        // The log has to be read before the temporary folder is disposed on return. A missing log
        // becomes "", so a test fails on its own assertion and not on a file exception.
        return new Outcome(exitCode, output, errors, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    // A display number nothing listens on.
    [InlineData(":4242", "cannot connect to the X display :4242")]
    public void Without_a_display_the_window_run_says_why_in_one_line_and_exits_1(string? display, string why)
    {
        Skip.IfNot(OperatingSystem.IsLinux());

        var run = Start(display, "--frames", "5");

        // 139 was the crash inside the graphics library.
        Assert.Equal(1, run.ExitCode);
        var errorLines = run.Errors.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(errorLines);
        Assert.StartsWith("[error] Cannot open a window: ", line);
        Assert.Contains(why, line);
        Assert.Contains("--headless", line);
        // The label and a possible carriage return are cut off because the log need only contain
        // the message itself, whatever prefix it puts before it.
        Assert.Contains(line["[error] ".Length..].TrimEnd('\r'), run.LogText);
        // The graphics library was never started.
        Assert.DoesNotContain("GLFW", run.Output + run.Errors);
    }

    [SkippableFact]
    public void Without_a_display_the_headless_run_still_plays()
    {
        Skip.IfNot(OperatingSystem.IsLinux());

        var run = Start(null, "--headless", "--frames", "240");

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Errors);
        Assert.Contains("Scene MainGame active", run.LogText);
    }
}
