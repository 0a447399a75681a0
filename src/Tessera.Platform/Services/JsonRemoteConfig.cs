using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform.Logging;
using Tessera.Platform.Net;

namespace Tessera.Platform.Services;

/// <summary>
/// Remote configuration read from a JSON object of key to string, found at a file path or an http(s) address.
/// A fetch runs in the background and only hands its values over; <see cref="Activate"/> on the UI thread makes
/// them active. The last fetched values are kept in <see cref="FileName"/> and count as fetched in the next run,
/// so an activation before that run's own fetch has finished already gives the previous run's values.
/// </summary>
public sealed class JsonRemoteConfig : IRemoteConfigService
{
    /// <summary>Where the last fetched values are kept, inside the data folder.</summary>
    public const string FileName = "remote-config.json";

    /// <summary>The largest configuration file read from disk; an http source is capped by its client.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string? _source;
    private readonly IHttpClient _http;
    private readonly object _fetchedLock = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private bool _toldNoSource;

    /// <param name="dataFolder">The app's data folder, where the fetched values are kept between runs.</param>
    /// <param name="source">A file path or an http(s) address, or null when none is configured.</param>
    /// <param name="http">The client used for an http(s) source.</param>
    public JsonRemoteConfig(string dataFolder, string? source, IHttpClient http)
    {
        StorePath = Path.Combine(dataFolder, FileName);
        _source = string.IsNullOrWhiteSpace(source) ? null : source;
        _http = http;
        if (File.Exists(StorePath))
            _fetched = ReadFile(StorePath, "kept remote config");
    }

    /// <summary>Full path of the file that keeps the last fetched values.</summary>
    public string StorePath { get; }

    /// <summary>The fetch started last, or a finished task when none was started; for hosts and tests that need to wait.</summary>
    public Task LastFetch { get; private set; } = Task.CompletedTask;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
            copy[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        _defaults = copy;
    }

    public void FetchAsync()
    {
        if (_source == null)
        {
            if (!_toldNoSource) Log.Info("Remote config: no source configured; using defaults");
            _toldNoSource = true;
            return;
        }
        // One fetch at a time; asking again while one runs changes nothing.
        if (!LastFetch.IsCompleted) return;
        var source = _source;
        LastFetch = Task.Run(() => FetchFromAsync(source));
    }

    public bool Activate()
    {
        Dictionary<string, string>? fetched;
        lock (_fetchedLock) fetched = _fetched;
        if (fetched == null) return false;
        var changed = fetched.Count != _active.Count
                      || fetched.Any(pair => !_active.TryGetValue(pair.Key, out var old) || old != pair.Value);
        // The fetched map is never changed after the hand-over, so it can be shared.
        _active = fetched;
        return changed;
    }

    public string GetString(string key) =>
        _active.TryGetValue(key, out var value) ? value
        : _defaults.TryGetValue(key, out var fallback) ? fallback
        : "";

    private async Task FetchFromAsync(string source)
    {
        try
        {
            Dictionary<string, string>? values;
            if (IsHttp(source))
            {
                using var request = _http.Get(source);
                await request.Completion.ConfigureAwait(false);
                if (request.Error.Length > 0)
                {
                    Log.Error($"Remote config: fetch from {source} failed: {request.Error}");
                    return;
                }
                values = Parse(request.Text, source);
            }
            else
            {
                values = ReadFile(source, "remote config source");
            }
            if (values == null) return;
            lock (_fetchedLock) _fetched = values;
            Keep(values);
        }
        catch (Exception e)
        {
            // A background task has no caller to throw to.
            Log.Error($"Remote config: fetch from {source} failed: {e.Message}");
        }
    }

    private void Keep(Dictionary<string, string> values)
    {
        try
        {
            var json = JsonSerializer.Serialize(values, RemoteConfigJsonContext.Default.DictionaryStringString);
            Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
            var temp = StorePath + ".tmp";
            File.WriteAllText(temp, json, Utf8NoBom);
            File.Move(temp, StorePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Remote config: cannot keep the fetched values in {StorePath}: {e.Message}");
        }
    }

    private static bool IsHttp(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static Dictionary<string, string>? ReadFile(string source, string what)
    {
        var path = Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : source;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                Log.Error($"Remote config: {what} {path} is larger than {MaxFileBytes} bytes; ignored");
                return null;
            }
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Remote config: cannot read {what} {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The object's members as strings (other JSON values as their raw text), or null when it is not a JSON object.</summary>
    private static Dictionary<string, string>? Parse(string text, string origin)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Remote config: {origin} is not a JSON object; ignored");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
                values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            return values;
        }
        catch (JsonException e)
        {
            Log.Error($"Remote config: {origin} is not valid JSON; ignored ({e.Message})");
            return null;
        }
    }
}

/// <summary>The generated serializer of the kept values (no reflection, so trimming keeps it whole).</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class RemoteConfigJsonContext : JsonSerializerContext;
