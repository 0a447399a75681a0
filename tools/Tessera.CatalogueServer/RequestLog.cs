using System.Threading.Channels;
using Tessera.Platform.Logging;

namespace Tessera.CatalogueServer;

/// <summary>
/// The server's log, in the game's log file layout. Lines are queued and written by one background task, so a
/// slow terminal never holds a request up; if the queue is full, lines are dropped and their number reported.
/// </summary>
public sealed class RequestLog : IAsyncDisposable
{
    private const int Capacity = 65_536;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly TextWriter _writer;
    private readonly Task _pump;
    private long _dropped;

    public RequestLog(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Out;
        _pump = Task.Run(PumpAsync);
    }

    /// <summary>Logs an information line.</summary>
    public void Info(string message) => Write("info", message);

    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        if (!_lines.Writer.TryWrite(LogFormat.Line(DateTimeOffset.Now, level, message))) Interlocked.Increment(ref _dropped);
    }

    private async Task PumpAsync()
    {
        while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (_lines.Reader.TryRead(out var line)) await _writer.WriteLineAsync(line).ConfigureAwait(false);
            var dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0) await _writer.WriteLineAsync(LogFormat.Line(DateTimeOffset.Now, "error", $"{dropped} log lines dropped: the log could not keep up")).ConfigureAwait(false);
            await _writer.FlushAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _pump.ConfigureAwait(false);
    }
}

/// <summary>Hands the framework's warnings and errors to the request log, so the server has one log layout.</summary>
internal sealed class RequestLogProvider(RequestLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(RequestLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = $"{category}: {formatter(state, exception)}{(exception != null ? " (" + exception.Message + ")" : "")}";
            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error) log.Error(text);
            else log.Info(text);
        }
    }
}
