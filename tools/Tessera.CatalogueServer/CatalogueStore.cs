namespace Tessera.CatalogueServer;

/// <summary>
/// The catalogue in memory: loaded once at start, then again whenever the folder changes (seen by a file watcher,
/// and by a periodic check for file systems that send no change events). Requests read the current snapshot; a
/// reload builds a new one and swaps it in whole, so no request ever sees half a folder.
/// </summary>
public sealed class CatalogueStore : IDisposable
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    private readonly CatalogueOptions _options;
    private readonly Action<string> _log;
    private readonly FileSystemWatcher? _watcher;
    private readonly Timer _reloadTimer;
    private readonly Timer? _rescanTimer;
    private readonly object _reloadLock = new();
    private volatile CatalogueSnapshot _current;

    public CatalogueStore(CatalogueOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
        _current = Load();
        _reloadTimer = new Timer(_ => Reload(), null, Timeout.Infinite, Timeout.Infinite);
        try
        {
            _watcher = new FileSystemWatcher(options.Folder, "*.json") { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            _watcher.Changed += (_, _) => Soon();
            _watcher.Created += (_, _) => Soon();
            _watcher.Deleted += (_, _) => Soon();
            _watcher.Renamed += (_, _) => Soon();
            _watcher.Error += (_, e) => { _log($"Folder watcher failed ({e.GetException().Message}); checking every {options.RescanSeconds} s"); Soon(); };
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _log($"Cannot watch {options.Folder} ({e.Message}); checking every {options.RescanSeconds} s");
        }
        if (options.RescanSeconds > 0)
        {
            var period = TimeSpan.FromSeconds(options.RescanSeconds);
            _rescanTimer = new Timer(_ => ReloadIfChanged(), null, period, period);
        }
    }

    /// <summary>The catalogue as last loaded.</summary>
    public CatalogueSnapshot Current => _current;

    /// <summary>Loads the folder again at once (also what a change triggers after the files settle).</summary>
    public void Reload()
    {
        lock (_reloadLock) _current = Load();
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _reloadTimer.Dispose();
        _rescanTimer?.Dispose();
    }

    // Writers drop files one by one; waiting until the events stop loads the folder once, not per file.
    private void Soon() => _reloadTimer.Change(Settle, Timeout.InfiniteTimeSpan);

    private void ReloadIfChanged()
    {
        if (CatalogueSnapshot.FingerprintOf(_options.Folder) != _current.Fingerprint) Reload();
    }

    private CatalogueSnapshot Load()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var snapshot = CatalogueSnapshot.Load(_options.Folder, _options.PageSize, _options.PageBytes, _log);
        // The pages a client reading from the start asks for are built now, so the first requests find them ready.
        var chain = snapshot.PageChain().Select(snapshot.Page).ToList();
        _log($"Loaded {snapshot.Count} definitions ({snapshot.TotalBytes} bytes, {chain.Count} pages) from {_options.Folder} in {watch.ElapsedMilliseconds} ms");
        // Their compressed forms are made in the background; a request that comes first makes its own at once.
        _ = Task.Run(() =>
        {
            foreach (var page in chain)
            {
                page.Encoded("br");
                page.Encoded("gzip");
            }
        });
        return snapshot;
    }
}
