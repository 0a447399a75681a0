using Tessera.Platform.Storage;

namespace Tessera.Tests.Support;

/// <summary>
/// A settings store in memory whose saves fail on demand, as on a full disk: while <see cref="Failure"/> is set,
/// saving commits nothing and the changes stay pending, like the game's SQLite store does.
/// </summary>
public sealed class FailingKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _pending = new(StringComparer.Ordinal);

    /// <summary>Why saves fail; none lets them through.</summary>
    public StoreFailureKind? Failure { get; set; }

    /// <summary>What a save has committed ("on disk"), by key.</summary>
    public Dictionary<string, object> Committed { get; } = new(StringComparer.Ordinal);

    public int FailedSaves { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Set(key, value);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Set(key, value);
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _pending[key] = null;
    }

    public void Save() => TrySave(out _);

    public bool TrySave(out StoreWriteException? failure)
    {
        if (Failure is { } kind)
        {
            FailedSaves++;
            failure = new StoreWriteException(kind, $"injected failure: {kind}");
            return false;
        }
        foreach (var (key, value) in _pending)
        {
            if (value == null) Committed.Remove(key);
            else Committed[key] = value;
        }
        _pending.Clear();
        failure = null;
        return true;
    }

    /// <summary>The store as a restart would find it: only what was committed.</summary>
    public FailingKeyValueStore Reopened()
    {
        var copy = new FailingKeyValueStore();
        foreach (var (key, value) in Committed)
        {
            copy._values[key] = value;
            copy.Committed[key] = value;
        }
        return copy;
    }

    private void Set(string key, object value)
    {
        _values[key] = value;
        _pending[key] = value;
    }
}
