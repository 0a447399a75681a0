namespace Tessera.Platform.Hosting;

/// <summary>
/// The outcome of reading the command line: either options to run with, or a message to print and an exit code
/// (0 after <c>--help</c>, 2 for a usage error).
/// </summary>
public sealed record CommandLineResult(CommandLineOptions? Options, int ExitCode, string Message)
{
    /// <summary>Whether the host should print <see cref="Message"/> and exit with <see cref="ExitCode"/> instead of running.</summary>
    public bool ShouldExit => Options == null;
}
