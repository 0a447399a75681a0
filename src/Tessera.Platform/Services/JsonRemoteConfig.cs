using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform.Logging;
using Tessera.Platform.Net;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Services;

/// <summary>
/// Remote configuration read from a JSON object of key to string, found at a file path or an http(s) address.
/// A fetch reads and parses in the background and hands its values over through the frame scheduler;
/// <see cref="Activate"/> on the UI thread makes them active. Every field is touched on the UI thread only. The last fetched values are kept in <see cref="FileName"/> and count as fetched in the next run,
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
    private readonly FrameScheduler _scheduler;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private bool _toldNoSource;

    /// <param name="dataFolder">The app's data folder, where the fetched values are kept between runs.</param>
    /// <param name="source">A file path or an http(s) address, or null when none is configured.</param>
    /// <param name="http">The client used for an http(s) source.</param>
    /// <param name="scheduler">Where the background reading hands its values back.</param>
    public JsonRemoteConfig(string dataFolder, string? source, IHttpClient http, FrameScheduler scheduler)
    {
        _scheduler = scheduler;
        StorePath = Path.Combine(dataFolder, FileName);
        _source = string.IsNullOrWhiteSpace(source) ? null : source;
        _http = http;
        if (File.Exists(StorePath))
            _fetched = ReadFile(StorePath, "kept remote config");
    }

    /// <summary>Full path of the file that keeps the last fetched values.</summary>
    public string StorePath { get; }

    /// <summary>True from the start of a fetch until its outcome has come back (for hosts and tests that need to wait).</summary>
    public bool IsFetching { get; private set; }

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
        if (IsFetching) return;
        IsFetching = true;
        var source = _source;
        if (IsHttp(source))
        {
            HttpGetRequest request;
            try
            {
                request = _http.Get(source);
            }
            catch (Exception e)
            {
                Log.Error($"Remote config: fetch from {source} failed: {e.Message}");
                IsFetching = false;
                return;
            }
            request.Finished += answer =>
            {
                using (answer)
                {
                    if (answer.Error.Length > 0)
                    {
                        Log.Error($"Remote config: fetch from {source} failed: {answer.Error}");
                        IsFetching = false;
                        return;
                    }
                    var text = answer.Text;
                    ReadInBackground(() => Parse(text, source), source);
                }
            };
        }
        else
        {
            ReadInBackground(() => ReadFile(source, "remote config source"), source);
        }
    }

    /// <summary>Reads (and keeps) the values off the UI thread; they come back through the scheduler.</summary>
    private void ReadInBackground(Func<Dictionary<string, string>?> read, string source) =>
        _scheduler.Run(() =>
        {
            var values = read();
            if (values != null) Keep(values);
            return values;
        }, values =>
        {
            if (values != null) _fetched = values;
            IsFetching = false;
        }, e =>
        {
            Log.Error($"Remote config: fetch from {source} failed: {e.Message}");
            IsFetching = false;
        });

    public bool Activate()
    {
        var fetched = _fetched;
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
