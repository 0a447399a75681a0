using System.Diagnostics;

namespace Tessera.Tests.Support;

/// <summary>Runs the game's executable (or xvfb-run around it) to its end, for the tests of the window and the command line.</summary>
public static class GameProcess
{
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
