using System.Reflection;
using Tessera.Platform.Net;
using Tessera.Platform.Services;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Hosting;

/// <summary>Analytics that keeps every event in memory.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public bool CollectionEnabled { get; private set; }
    public List<(string Name, string Parameter, int Value)> Events { get; } = new();
    public Dictionary<string, string> UserProperties { get; } = new();

    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, string parameterName, int value)
    {
        if (CollectionEnabled) Events.Add((name, parameterName, value));
    }

    public void SetUserProperty(string name, string value)
    {
        if (CollectionEnabled) UserProperties[name] = value;
    }
}

/// <summary>Remote configuration held in memory: tests put "remote" values in <see cref="Remote"/>.</summary>
public sealed class MemoryRemoteConfig : IRemoteConfigService
{
    private readonly Dictionary<string, string> _active = new();
    private Dictionary<string, string>? _fetched;
    private IReadOnlyDictionary<string, object> _defaults = new Dictionary<string, object>();

    /// <summary>What a fetch would deliver.</summary>
    public Dictionary<string, string> Remote { get; } = new();

    public int FetchCount { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults) => _defaults = defaults;

    public void FetchAsync()
    {
        FetchCount++;
        _fetched = new Dictionary<string, string>(Remote);
    }

    public bool Activate()
    {
        if (_fetched == null) return false;
        var changed = _fetched.Count != _active.Count || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
        _active.Clear();
        foreach (var kv in _fetched) _active[kv.Key] = kv.Value;
        return changed;
    }

    public string GetString(string key) =>
        _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d?.ToString() ?? "" : "";
}

/// <summary>A device for tests: fixed version and identifier, network switchable, URL openings recorded.</summary>
public sealed class HeadlessDevice : IDevice
{
    public string AppVersion { get; set; } =
        (Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0").Split('+')[0];
    public string PackageId { get; set; } = "com.tessera.game";
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitCalled { get; private set; }
    public bool HasFocus { get; set; } = true;
    public Action? OnQuit { get; set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit()
    {
        QuitCalled = true;
        OnQuit?.Invoke();
    }
}

/// <summary>A share sheet that records its calls.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Text, string Path, string Url, string Subject, string Mime, bool Chooser)> Shares { get; } = new();

    /// <inheritdoc />
    public event Action<string>? Shared;

    /// <summary>Records the call; the file stays where it is, so that is the place reported.</summary>
    public void Share(string text, string filePath, string url, string subject, string mimeType, bool showChooser)
    {
        Shares.Add((text, filePath, url, subject, mimeType, showChooser));
        Shared?.Invoke(filePath);
    }
}

/// <summary>Audio without a device: every play is recorded, nothing is heard.</summary>
public sealed class RecordingAudio : IAudioService
{
    public bool IsAvailable { get; set; } = true;
    public List<(string Clip, float Volume)> Played { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip.Name, volume));
}

/// <summary>An HTTP client for runs without network: every request fails, at the next scheduler step.</summary>
public sealed class OfflineHttpClient(FrameScheduler scheduler) : IHttpClient
{
    public List<string> Requests { get; } = new();

    public HttpGetRequest Get(string url)
    {
        Requests.Add(url);
        var request = new HttpGetRequest(url, scheduler);
        request.Complete(0, "", "Cannot connect: offline");
        return request;
    }
}
