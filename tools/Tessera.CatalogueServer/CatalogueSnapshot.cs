using System.Collections.Concurrent;
using System.Text.Json;

namespace Tessera.CatalogueServer;

/// <summary>
/// The definitions of the folder as loaded once: each re-serialised compactly, ordered by ID (files sharing an ID
/// keep the order of their names). Pages are cut from it on demand and kept, so a page is built once per load.
/// </summary>
public sealed class CatalogueSnapshot
{
    /// <summary>Most distinct pages kept per load; asking for arbitrary IDs cannot grow memory past this.</summary>
    public const int MaxCachedPages = 4096;

    private readonly int[] _ids;
    private readonly byte[][] _bodies;
    private readonly int _pageSize;
    private readonly int _pageBytes;
    private readonly ConcurrentDictionary<long, CataloguePage> _pages = new();

    private CatalogueSnapshot(int[] ids, byte[][] bodies, int pageSize, int pageBytes, string fingerprint)
    {
        _ids = ids;
        _bodies = bodies;
        _pageSize = pageSize;
        _pageBytes = pageBytes;
        Fingerprint = fingerprint;
        TotalBytes = bodies.Sum(b => (long)b.Length);
    }

    /// <summary>Definitions loaded.</summary>
    public int Count => _ids.Length;

    /// <summary>Bytes of all definitions, uncompressed.</summary>
    public long TotalBytes { get; }

    /// <summary>Names, sizes and times of the files it was loaded from, to tell whether the folder changed.</summary>
    public string Fingerprint { get; }

    /// <summary>Reads every *.json file of <paramref name="folder"/>; bad files are reported to <paramref name="log"/> and skipped.</summary>
    public static CatalogueSnapshot Load(string folder, int pageSize, int pageBytes, Action<string> log)
    {
        var entries = new List<(int Id, byte[] Body)>();
        var files = ListFiles(folder);
        foreach (var file in files)
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(file));
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ID", out var id) || !id.TryGetInt32(out var value))
                {
                    log($"Skipping {file}: not a definition object with an integer ID");
                    continue;
                }
                using var buffer = new MemoryStream();
                using (var writer = new Utf8JsonWriter(buffer)) root.WriteTo(writer);
                entries.Add((value, buffer.ToArray()));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log($"Skipping {file}: {e.Message}");
            }
        }
        // A stable sort: definitions sharing an ID keep the order of their file names.
        var sorted = entries.OrderBy(e => e.Id).ToArray();
        return new CatalogueSnapshot(sorted.Select(e => e.Id).ToArray(), sorted.Select(e => e.Body).ToArray(), pageSize, pageBytes, FingerprintFiles(files));
    }

    /// <summary>The fingerprint the folder has now.</summary>
    public static string FingerprintOf(string folder) => FingerprintFiles(ListFiles(folder));

    /// <summary>The page of definitions with an ID above <paramref name="afterId"/> (all of them from the start when none).</summary>
    public CataloguePage Page(int? afterId)
    {
        long key = afterId ?? long.MinValue;
        if (_pages.TryGetValue(key, out var page)) return page;
        page = Build(afterId);
        if (_pages.Count < MaxCachedPages) _pages.TryAdd(key, page);
        return page;
    }

    /// <summary>The IDs after which the pages of a client reading from the start begin, in order: the chain of full pages.</summary>
    public IEnumerable<int?> PageChain()
    {
        int? after = null;
        while (true)
        {
            yield return after;
            var page = Page(after);
            if (!page.IsFull) yield break;
            after = _ids[First(after) + page.Count - 1];
        }
    }

    private CataloguePage Build(int? afterId)
    {
        var start = First(afterId);
        if (start >= _ids.Length) return CataloguePage.Empty;
        var end = start;
        long bytes = 2; // the brackets
        var full = false;
        while (end < _ids.Length)
        {
            if (end - start == _pageSize)
            {
                full = true;
                break;
            }
            var next = bytes + _bodies[end].Length + (end > start ? 1 : 0);
            if (next > _pageBytes && end > start)
            {
                full = true;
                break;
            }
            bytes = next;
            end++;
        }
        // A page that took the last definitions exactly at the size limit is also complete as it is.
        if (!full && end - start == _pageSize) full = true;
        var body = new byte[bytes];
        body[0] = (byte)'[';
        var at = 1;
        for (var i = start; i < end; i++)
        {
            if (i > start) body[at++] = (byte)',';
            _bodies[i].CopyTo(body, at);
            at += _bodies[i].Length;
        }
        body[at] = (byte)']';
        return new CataloguePage(body, end - start, full);
    }

    // Index of the first definition with an ID above afterId.
    private int First(int? afterId)
    {
        if (afterId is not { } k) return 0;
        int lo = 0, hi = _ids.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_ids[mid] <= k) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static string[] ListFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToArray() : [];

    private static string FingerprintFiles(string[] files)
    {
        var text = new System.Text.StringBuilder();
        foreach (var file in files)
        {
            try
            {
                var info = new FileInfo(file);
                text.Append(file).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }
            catch (IOException)
            {
                text.Append(file).Append("|?\n");
            }
        }
        return text.ToString();
    }
}
