namespace Tessera.Platform.Services;

/// <summary>Remote configuration: defaults, a background fetch, activation of what was fetched, and string values.</summary>
public interface IRemoteConfigService
{
    /// <summary>Registers the defaults used for keys without an activated remote value.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Starts fetching the remote values in the background; not awaited by the app.</summary>
    void FetchAsync();

    /// <summary>Makes the values fetched so far the active ones; true when something changed.</summary>
    bool Activate();

    /// <summary>The active value of <paramref name="key"/>, else its default, else the empty string.</summary>
    string GetString(string key);
}
