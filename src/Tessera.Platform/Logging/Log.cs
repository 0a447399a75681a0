namespace Tessera.Platform.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Error }

/// <summary>One logged line.</summary>
public sealed record LogLine(LogLevel Level, string Message);

/// <summary>
/// The game's log. Lines go to the process-wide sinks (the console by default) and to every
/// <see cref="LogCapture"/> open in the current execution flow, so parallel tests capture only their own lines.
/// </summary>
public static class Log
{
    // Both lists are replaced, never changed, so a line being written reads a whole list without a lock.
    private static readonly AsyncLocal<LogCapture[]?> Captures = new();
    private static readonly object SinkLock = new();
    private static volatile Action<LogLine>[] _sinks = [];

    /// <summary>Whether lines are written to standard error as well (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Logs an information line.</summary>
    public static void Info(string message) => Write(new LogLine(LogLevel.Info, message));

    /// <summary>Logs an error line.</summary>
    public static void Error(string message) => Write(new LogLine(LogLevel.Error, message));

    /// <summary>Adds a process-wide sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLine> sink)
    {
        lock (SinkLock) _sinks = [.. _sinks, sink];
        return new Disposer(() => { lock (SinkLock) _sinks = Without(_sinks, sink); });
    }

    /// <summary>Starts capturing the lines logged in this execution flow (and flows started from it).</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        Captures.Value = [.. Captures.Value ?? [], capture];
        capture.OnDispose = () => Captures.Value = Captures.Value is { } open ? Without(open, capture) : null;
        return capture;
    }

    /// <summary>The list less the first entry that is <paramref name="item"/>.</summary>
    private static T[] Without<T>(T[] list, T item) where T : class
    {
        var at = Array.FindIndex(list, x => ReferenceEquals(x, item) || Equals(x, item));
        return at < 0 ? list : [.. list[..at], .. list[(at + 1)..]];
    }

    private static void Write(LogLine line)
    {
        if (ConsoleEnabled)
            Console.Error.WriteLine(line.Level == LogLevel.Error ? $"[error] {line.Message}" : $"[info] {line.Message}");
        foreach (var sink in _sinks) sink(line);
        var captures = Captures.Value;
        if (captures == null) return;
        foreach (var c in captures) c.Add(line);
    }

    private sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}

/// <summary>Lines captured from the log while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    internal Action? OnDispose;

    /// <summary>Every captured line, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Messages of the captured error lines.</summary>
    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    /// <summary>Messages of the captured information lines.</summary>
    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray();

    internal void Add(LogLine line) { lock (_lines) _lines.Add(line); }

    public void Dispose() => OnDispose?.Invoke();
}
