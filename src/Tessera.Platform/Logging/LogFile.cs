using System.Text;
using Tessera.Platform.Storage;

namespace Tessera.Platform.Logging;

/// <summary>
/// The game's log file: every line of <see cref="Log"/> with a timestamp, appended to one file that is rotated
/// once it passes a size ("tessera.log" → "tessera.log.1" → … → the oldest kept, then dropped). Writing never
/// throws: a file that cannot be written is reported once on the console and the game goes on without it.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Size past which the file is rotated: 1 MiB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int DefaultKeep = 3;

    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    private readonly object _lock = new();
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly Func<DateTimeOffset> _now;
    private readonly IDisposable _registration;
    private FileStream? _stream;
    private bool _failed;

    private LogFile(string path, long maxBytes, int keep, Func<DateTimeOffset> now)
    {
        Path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        _now = now;
        _registration = Log.AddSink(Write);
    }

    /// <summary>The current file.</summary>
    public string Path { get; }

    /// <summary>
    /// Where the game logs: $XDG_STATE_HOME/tessera/tessera.log, else ~/.local/state/tessera/tessera.log.
    /// <paramref name="environment"/> reads a variable (null when unset).
    /// </summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        var state = UserFolders.Base(environment, "XDG_STATE_HOME", ".local", "state") ?? System.IO.Path.Combine(".local", "state");
        return System.IO.Path.Combine(state, "tessera", "tessera.log");
    }

    /// <summary>Starts writing every log line to <paramref name="path"/>; dispose to stop.</summary>
    public static LogFile Open(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, Func<DateTimeOffset>? now = null) =>
        new(path, maxBytes, keep, now ?? (() => DateTimeOffset.Now));

    private void Write(LogLine line)
    {
        var text = LogFormat.Line(_now(), line.Level == LogLevel.Error ? "error" : "info", line.Message) + "\n";
        lock (_lock)
        {
            if (_failed) return;
            try
            {
                _stream ??= OpenStream();
                if (_stream.Length > 0 && _stream.Length + text.Length > _maxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                    Rotate();
                    _stream = OpenStream();
                }
                var bytes = Utf8NoBom.GetBytes(text);
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _failed = true;
                _stream?.Dispose();
                _stream = null;
                if (Log.ConsoleEnabled) Console.Error.WriteLine($"[error] Log file {Path} cannot be written, logging to the console only: {e.Message}");
            }
        }
    }

    private FileStream OpenStream()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Shared, so that a second copy of the game running at the same time can append too.
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Rotate()
    {
        var oldest = $"{Path}.{_keep}";
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = _keep - 1; i >= 1; i--)
            if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}", overwrite: true);
        if (File.Exists(Path)) File.Move(Path, _keep >= 1 ? $"{Path}.1" : Path + ".old", overwrite: true);
        if (_keep < 1) File.Delete(Path + ".old");
    }

    public void Dispose()
    {
        _registration.Dispose();
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
