using Tessera.Platform.Hosting;
using Tessera.Platform.Services;

namespace Tessera.Tests.Services;

/// <summary>In-memory remote configuration that writes every call, with its frame, to a journal.</summary>
public sealed class JournalRemoteConfig(Func<long> frame) : IRemoteConfigService
{
    private readonly MemoryRemoteConfig _inner = new();

    /// <summary>What a fetch would deliver.</summary>
    public Dictionary<string, string> Remote => _inner.Remote;

    /// <summary>"Call@frame" entries, oldest first.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>The defaults given last.</summary>
    public IReadOnlyDictionary<string, object>? Defaults { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        Journal.Add("SetDefaults@" + frame());
        Defaults = defaults;
        _inner.SetDefaults(defaults);
    }

    public void FetchAsync()
    {
        Journal.Add("Fetch@" + frame());
        _inner.FetchAsync();
    }

    public bool Activate()
    {
        Journal.Add("Activate@" + frame());
        return _inner.Activate();
    }

    public string GetString(string key) => _inner.GetString(key);
}
