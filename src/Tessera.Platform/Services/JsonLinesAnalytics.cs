using System.Buffers;
using System.Text.Json;
using Tessera.Platform.Logging;
using Tessera.Platform.Timing;

namespace Tessera.Platform.Services;

/// <summary>
/// Analytics kept on the machine: every event and user property is appended as one JSON line to
/// <see cref="FileName"/> in the data folder. Nothing is written until collection is switched on.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    /// <summary>The log file's name inside the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private readonly IClock _clock;
    private readonly object _writeLock = new();
    private volatile bool _enabled;

    public JsonLinesAnalytics(string dataFolder, IClock clock)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _clock = clock;
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

    /// <summary>Whether events are being written.</summary>
    public bool CollectionEnabled => _enabled;

    public void SetCollectionEnabled(bool enabled) => _enabled = enabled;

    public void LogEvent(string name, string parameterName, int value) => Append(writer =>
    {
        writer.WriteString("event", name);
        writer.WriteString("parameter", parameterName);
        writer.WriteNumber("value", value);
    });

    /// <summary>Records a user property; like events, it is dropped while collection is off.</summary>
    public void SetUserProperty(string name, string value) => Append(writer =>
    {
        writer.WriteString("userProperty", name);
        writer.WriteString("value", value);
    });

    private void Append(Action<Utf8JsonWriter> writeMembers)
    {
        if (!_enabled) return;
        var line = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(line))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", (_clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
            writeMembers(writer);
            writer.WriteEndObject();
        }
        try
        {
            lock (_writeLock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                // One write per line, so a reader never sees half an event followed by another.
                var bytes = new byte[line.WrittenCount + 1];
                line.WrittenSpan.CopyTo(bytes);
                bytes[^1] = (byte)'\n';
                file.Write(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: cannot write {FilePath}: {e.Message}");
        }
    }
}
