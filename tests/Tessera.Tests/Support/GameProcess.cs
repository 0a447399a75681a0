using System.Diagnostics;

namespace Tessera.Tests.Support;

/// <summary>Runs the game's executable (or xvfb-run around it) to its end, for the tests of the window and the command line.</summary>
public static class GameProcess
{
    /// <summary>The desktop executable built beside the tests.</summary>
    public static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "Tessera");

    /// <summary>Whether <paramref name="command"/> is a file in one of the PATH's folders.</summary>
    public static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, command)));

    /// <summary>The executable with <paramref name="arguments"/> in a 540 × 960 window under a virtual display of its own, its output redirected.</summary>
    public static ProcessStartInfo InWindow(params string[] arguments)
    {
        var start = Redirected("xvfb-run");
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Executable, "--window", "540x960" }.Concat(arguments))
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The executable itself with <paramref name="arguments"/>, its output redirected.</summary>
    public static ProcessStartInfo Alone(params string[] arguments)
    {
        var start = Redirected(Executable);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    private static ProcessStartInfo Redirected(string file) =>
        new(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };

    /// <summary>
    /// Starts <paramref name="start"/> (its output redirected), waits for it to end and gives its exit code and what it
    /// wrote; a run that does not end within <paramref name="timeout"/> is killed with everything it started and fails
    /// the test.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not stop within {timeout.TotalSeconds:0} s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
