using Tessera.Platform.Assets;

namespace Tessera.App.Content;

/// <summary>
/// Reads the definition files of a data folder (downloaded and custom paintings) on worker threads from the moment
/// the game starts, while its window opens, so that start-up finds them read when the content loads. The content
/// loading still lists the folders itself and takes a file's preloaded outcome only when the file is unchanged since
/// (same length and time of last write): a file the catalogue download wrote in between, or one added, changed or
/// removed, is read then as it is. Whatever the preload did, the content is what the folders hold at loading time.
/// The built-in definitions, which never change, are read ahead the same way for the store they come from.
/// </summary>
public static class DefinitionPreload
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Task<Dictionary<string, Outcome>>> Pending = new(StringComparer.Ordinal);

    /// <summary>A file's preloaded outcome and the state of the file it was read from.</summary>
    internal sealed record Outcome(long Length, DateTime LastWriteUtc, PaintingItemData? Definition, string? Problem);

    private static readonly Dictionary<IAssetStore, Task<List<(string, bool, PaintingItemData?, string)>>> PendingBuiltIn = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Starts reading the definition folders of <paramref name="dataPath"/> in the background, and the built-in
    /// definitions of <paramref name="builtIn"/> (which never change) when given.
    /// </summary>
    public static void Start(string dataPath, IAssetStore? builtIn = null)
    {
        if (builtIn != null)
            lock (Gate) PendingBuiltIn[builtIn] = Task.Run(() => DataManager.ReadBuiltInDefinitions(builtIn).ToList());
        foreach (var name in new[] { DataManager.DownloadPaintingItemFolder, DataManager.CustomPaintingItemFolder })
        {
            string folder;
            try
            {
                folder = Path.GetFullPath(Path.Combine(dataPath, name));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return;
            }
            lock (Gate) Pending[folder] = Task.Run(() => ReadFolder(folder));
        }
    }

    /// <summary>The preloaded outcomes of a folder, once (a second call gets none); waits for the reading to end.</summary>
    internal static Dictionary<string, Outcome>? Take(string folder)
    {
        Task<Dictionary<string, Outcome>>? work;
        try
        {
            folder = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        lock (Gate)
        {
            if (!Pending.Remove(folder, out work)) return null;
        }
        try
        {
            return work.GetAwaiter().GetResult();
        }
        catch (Exception e) when (Helper.IsFileError(e) || e is AggregateException)
        {
            // Reading at loading time reports whatever went wrong.
            return null;
        }
    }

    /// <summary>The built-in definitions of <paramref name="store"/> as read by a preload, once; none when it read none.</summary>
    internal static List<(string Name, bool Read, PaintingItemData? Definition, string Error)>? TakeBuiltIn(IAssetStore store)
    {
        Task<List<(string, bool, PaintingItemData?, string)>>? work;
        lock (Gate)
        {
            if (!PendingBuiltIn.Remove(store, out work)) return null;
        }
        try
        {
            return work.GetAwaiter().GetResult();
        }
        catch (Exception e) when (Helper.IsFileError(e) || e is InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The preloaded outcome of <paramref name="path"/> if the file has not changed since it was read.</summary>
    internal static (PaintingItemData? Definition, string? Problem)? Unchanged(Dictionary<string, Outcome>? preloaded, string path)
    {
        if (preloaded == null || !preloaded.TryGetValue(path, out var outcome)) return null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != outcome.Length || info.LastWriteTimeUtc != outcome.LastWriteUtc) return null;
        }
        catch (Exception e) when (Helper.IsFileError(e))
        {
            return null;
        }
        return (outcome.Definition, outcome.Problem);
    }

    private static Dictionary<string, Outcome> ReadFolder(string folder)
    {
        var result = new Dictionary<string, Outcome>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return result;
        var files = Directory.GetFiles(folder, "*.json");
        var outcomes = new Outcome?[files.Length];
        // Half the cores: the window opens, the fonts are rasterised and the game boots at the same time.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.For(0, files.Length, options, i =>
        {
            try
            {
                // The file's state is taken before it is read: a write in between makes it look changed later.
                var info = new FileInfo(files[i]);
                var (d, problem) = DataManager.ReadDefinitionFile(files[i]);
                outcomes[i] = new Outcome(info.Length, info.LastWriteTimeUtc, d, problem);
            }
            catch (Exception e) when (Helper.IsFileError(e))
            {
                // Left to the loading, which reads the file again and reports it.
            }
        });
        for (var i = 0; i < files.Length; i++)
            if (outcomes[i] is { } outcome) result[Path.GetFullPath(files[i])] = outcome;
        return result;
    }
}
