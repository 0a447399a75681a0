/*
 * Command line entry that either writes a made-up catalogue or benchmarks the catalogue server
 * against it. For each catalogue size, Bench generates a temporary folder, BenchOne starts a
 * server on it, and the folder is deleted afterwards. BenchOne first saves one page as a static
 * file for the baseline, then has WireBytes total the whole catalogue, and last runs LoadRun for
 * each client count and target. The results go to standard output as Markdown.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessera.CatalogueServer;
using Server = Tessera.CatalogueServer.CatalogueServer;

namespace Tessera.CatalogueLoad;

/// <summary>
/// Catalogue load tool, loopback only:
///   generate DIR N [FIRST_ID]   writes N made-up definitions (IDs from FIRST_ID, default 10000)
///   bench [SECONDS]             for 1,400 and 10,000 definitions: throughput and latency of items/K against a plain
///                               static file of the same bytes from the same server process, at 1, 16 and 64
///                               clients, and the bytes of the whole catalogue with and without compression
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 for success, 1 for a file or HTTP failure, 2 for arguments that match no
    /// command, which includes a count of zero or less.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["generate", var dir, var n, ..] when int.TryParse(n, out var count) && count > 0:
                    // A FIRST_ID that is absent or not a number falls back to 10000 without a
                    // message; bench treats SECONDS the same way, with 2.
                    var first = args.Length > 3 && int.TryParse(args[3], out var f) ? f : 10_000;
                    Generator.Write(dir, count, first, seed: 14);
                    Console.WriteLine($"{count} definitions written to {dir}");
                    return 0;
                case ["bench", ..]:
                    var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;
                    await Bench(TimeSpan.FromSeconds(seconds));
                    return 0;
                default:
                    Console.Error.WriteLine("usage: Tessera.CatalogueLoad generate DIR N [FIRST_ID] | bench [SECONDS]");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException)
        {
            Console.Error.WriteLine($"Failed: {e.Message}");
            return 1;
        }
    }

    private static async Task Bench(TimeSpan duration)
    {
        Console.WriteLine($"Loopback, {Environment.ProcessorCount} cores, {duration.TotalSeconds} s a run; server and load generator in this one process.");
        foreach (var count in new[] { 1_400, 10_000 })
        {
            // The process ID keeps runs going on at the same time out of each other's folders.
            var folder = Path.Combine(Path.GetTempPath(), $"tessera-load-{count}-{Environment.ProcessId}");
            try
            {
                // With the same seed and first ID, the 1,400 paintings of the small catalogue are
                // also the first 1,400 of the large one, which keeps the two sizes comparable.
                Generator.Write(folder, count, 10_000, seed: 14);
                await BenchOne(folder, count, duration);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task BenchOne(string folder, int count, TimeSpan duration)
    {
        // Port 0 lets the system pick a free port. The rate limit is off because all the clients
        // share the loopback address and would soon be answered with 429. Log lines are discarded.
        var options = new CatalogueOptions { Folder = folder, Urls = "http://127.0.0.1:0", RatePerSecond = 0, LogWriter = TextWriter.Null };
        var app = Server.Build(options);
        // Does not end in .json, so it isn't taken for a definition although it lies in the served
        // folder; it is deleted along with that folder.
        var staticFile = Path.Combine(folder, "static.page");
        app.MapGet("/static/page", () => Results.File(staticFile, "application/json"));
        await app.StartAsync();
        try
        {
            // Only valid after StartAsync, when the real port is known.
            var baseUrl = Server.Addresses(app).Single();
            using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
            // The page after the first ID: a full page, as a client in the middle of a download asks for it.
            var pageUrl = $"{baseUrl}/api/v1/items/10000";
            // Asked for without Accept-Encoding, so these are the uncompressed bytes, and the
            // static file row compares directly with the plain items/K row.
            var page = await http.GetByteArrayAsync(pageUrl);
            await File.WriteAllBytesAsync(staticFile, page);

            Console.WriteLine();
            Console.WriteLine($"## {count} definitions: items/10000 is {page.Length} bytes");
            await WireBytes(http, baseUrl);
            Console.WriteLine();
            Console.WriteLine("| target | clients | requests/s | MB/s | p50 ms | p95 ms | failures |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var clients in new[] { 1, 16, 64 })
            {
                // A null coding sends no Accept-Encoding header, which the server answers
                // uncompressed. The four targets run one after another, so they don't compete for
                // the cores.
                foreach (var (name, url, coding) in new[]
                         {
                             ("items/K", pageUrl, (string?)null),
                             ("items/K br", pageUrl, "br"),
                             ("items/K gzip", pageUrl, "gzip"),
                             ("static file", $"{baseUrl}/static/page", null),
                         })
                {
                    var r = await LoadRun.Run(url, clients, duration, coding);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {name} | {clients} | {r.PerSecond:0} | {r.MegabytesPerSecond:0} | {r.P50Ms:0.00} | {r.P95Ms:0.00} | {r.Failures} |"));
                }
            }
        }
        finally
        {
            // The server must be down before Bench deletes the folder it serves.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    // Every page a client reading from the start asks for, summed in each coding.
    private static async Task WireBytes(HttpClient http, string baseUrl)
    {
        // Walks the catalogue as a client does: the first page without a key, then each page after
        // the last ID received, until the answer is "null". That closing answer is counted too: if
        // pages end at 500 definitions and not at the byte cap, 1,400 take 500 + 500 + 400 and
        // "null", 4 answers.
        foreach (var coding in new[] { "identity", "gzip", "br" })
        {
            long total = 0;
            var pages = 0;
            string url = $"{baseUrl}/api/v1/items";
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.TryAddWithoutValidation("Accept-Encoding", coding);
                using var response = await http.SendAsync(request);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                total += bytes.Length;
                pages++;
                var text = coding == "identity" ? System.Text.Encoding.UTF8.GetString(bytes) : null;
                // The IDs of the page come from the uncompressed answer.
                if (text == null)
                {
                    // This second request only finds the next key, so its bytes stay out of the
                    // total.
                    using var plain = new HttpRequestMessage(HttpMethod.Get, url);
                    plain.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
                    using var plainResponse = await http.SendAsync(plain);
                    text = await plainResponse.Content.ReadAsStringAsync();
                }
                if (text == "null") break;
                // IDs ascend, so the last match is the key of the next page. Palette entries carry
                // an ID as well; requiring Category right after it keeps them from matching. The
                // pattern depends on ID and Category being written first, in this order and
                // without spaces.
                var last = System.Text.RegularExpressions.Regex.Matches(text, "\\{\"ID\":(\\d+),\"Category\"").Last().Groups[1].Value;
                url = $"{baseUrl}/api/v1/items/{last}";
            }
            Console.WriteLine($"- whole catalogue as {coding}: {total} bytes in {pages} answers");
        }
    }
}
