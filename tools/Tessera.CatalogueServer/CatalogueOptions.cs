using System.Globalization;

namespace Tessera.CatalogueServer;

/// <summary>The server's settings, from its command line.</summary>
public sealed record CatalogueOptions
{
    /// <summary>Where the server listens unless told otherwise: loopback only.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>The folder of definition files (*.json, one definition each).</summary>
    public required string Folder { get; init; }

    /// <summary>Addresses to listen on, separated by ';'.</summary>
    public string Urls { get; init; } = DefaultUrls;

    /// <summary>Most definitions in one answer.</summary>
    public int PageSize { get; init; } = 500;

    /// <summary>Most bytes of one answer (uncompressed); one definition larger than this still goes alone.</summary>
    public int PageBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Seconds a cache may keep the last, still growing page (and "null").</summary>
    public int LastPageMaxAge { get; init; } = 60;

    /// <summary>Requests a second one client may make on average; 0 switches the limit off.</summary>
    public int RatePerSecond { get; init; } = 10;

    /// <summary>Requests one client may make at once before the average rate applies.</summary>
    public int RateBurst { get; init; } = 40;

    /// <summary>
    /// Seconds between checks of the folder for changes the file watcher cannot see (network file systems); 0 relies
    /// on the watcher alone.
    /// </summary>
    public int RescanSeconds { get; init; } = 30;

    /// <summary>Where the request log goes (standard output by default).</summary>
    public TextWriter? LogWriter { get; init; }

    public const string Usage =
        """
        usage: Tessera.CatalogueServer --folder DIR [options]

          --folder DIR            the definition files (*.json) to serve
          --urls URLS             addresses to listen on, ';' between them (default http://127.0.0.1:5080)
          --port N                shorthand for --urls http://127.0.0.1:N
          --page-size N           most definitions in one answer (default 500)
          --page-bytes N          most bytes in one answer before compression (default 4194304)
          --last-page-max-age S   seconds caches may keep the last page (default 60)
          --rate N                requests a second per client, 0 for no limit (default 10)
          --burst N               requests a client may make at once (default 40)
          --rescan S              seconds between folder checks besides the file watcher, 0 for none (default 30)
        """;

    /// <summary>Reads the command line; on a bad one gives none and the reason.</summary>
    public static CatalogueOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        string? folder = null, urls = null;
        var numbers = new Dictionary<string, int>();
        var ranges = new Dictionary<string, (int Min, int Max)>
        {
            ["--port"] = (1, 65535),
            ["--page-size"] = (1, 100_000),
            ["--page-bytes"] = (1024, 64 * 1024 * 1024),
            ["--last-page-max-age"] = (0, 86_400),
            ["--rate"] = (0, 1_000_000),
            ["--burst"] = (1, 1_000_000),
            ["--rescan"] = (0, 86_400),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Count)
            {
                error = ranges.ContainsKey(name) || name is "--folder" or "--urls" ? $"{name} needs a value" : $"Unknown argument: {name}";
                return null;
            }
            var value = args[++i];
            if (name == "--folder") folder = value;
            else if (name == "--urls") urls = value;
            else if (ranges.TryGetValue(name, out var range))
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < range.Min || n > range.Max)
                {
                    error = $"{name} needs a whole number from {range.Min} to {range.Max}, not \"{value}\"";
                    return null;
                }
                numbers[name] = n;
            }
            else
            {
                error = $"Unknown argument: {name}";
                return null;
            }
        }
        if (folder == null)
        {
            error = "--folder is required";
            return null;
        }
        if (urls != null && numbers.ContainsKey("--port"))
        {
            error = "give either --urls or --port, not both";
            return null;
        }
        var defaults = new CatalogueOptions { Folder = folder };
        return defaults with
        {
            Urls = urls ?? (numbers.TryGetValue("--port", out var port) ? $"http://127.0.0.1:{port}" : DefaultUrls),
            PageSize = numbers.GetValueOrDefault("--page-size", defaults.PageSize),
            PageBytes = numbers.GetValueOrDefault("--page-bytes", defaults.PageBytes),
            LastPageMaxAge = numbers.GetValueOrDefault("--last-page-max-age", defaults.LastPageMaxAge),
            RatePerSecond = numbers.GetValueOrDefault("--rate", defaults.RatePerSecond),
            RateBurst = numbers.GetValueOrDefault("--burst", defaults.RateBurst),
            RescanSeconds = numbers.GetValueOrDefault("--rescan", defaults.RescanSeconds),
        };
    }
}
