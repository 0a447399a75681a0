/*
 * Measures one address under a closed loop of clients: each sends its next request only when the
 * last answer has been read to its end. Run warms up, times the loops and merges the per-client
 * figures into a Result; Once does a single request and counts its body bytes.
 */
using System.Diagnostics;
using System.Net;

namespace Tessera.CatalogueLoad;

/// <summary>One timed run: a number of clients asking one address over and over for a fixed time, on loopback.</summary>
public static class LoadRun
{
    public sealed record Result(int Clients, long Requests, long Bytes, double Seconds, double P50Ms, double P95Ms, int Failures)
    {
        public double PerSecond => Requests / Seconds;
        public double MegabytesPerSecond => Bytes / Seconds / 1e6;
    }

    public static async Task<Result> Run(string url, int clients, TimeSpan duration, string? acceptEncoding)
    {
        // Decompression stays off so that the counted bytes are those sent, and each client can
        // have a connection of its own.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, AutomaticDecompression = DecompressionMethods.None, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        // Warm the connections and the server's page cache before timing.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Once(http, url, acceptEncoding)));

        var latencies = new List<double>[clients];
        var bytes = new long[clients];
        var failures = 0;
        var watch = Stopwatch.StartNew();
        // Each client writes only its own slot of latencies and bytes, so only the shared failure
        // count needs Interlocked.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            latencies[c] = new List<double>();
            while (watch.Elapsed < duration)
            {
                var start = Stopwatch.GetTimestamp();
                var (ok, length) = await Once(http, url, acceptEncoding);
                latencies[c].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bytes[c] += length;
                if (!ok) Interlocked.Increment(ref failures);
            }
        }));
        // Read after the last client ends: requests begun before the deadline are finished and
        // counted, so this can exceed the asked duration.
        var seconds = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(clients, all.Length, bytes.Sum(), seconds, Percentile(all, 0.50), Percentile(all, 0.95), failures);
    }

    private static async Task<(bool Ok, long Length)> Once(HttpClient http, string url, string? acceptEncoding)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (acceptEncoding != null) request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        // Returns at the headers, so the body is streamed through one buffer instead of being held
        // whole.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[81920];
        long length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0) length += read;
        return (response.IsSuccessStatusCode, length);
    }

    /// <summary>
    /// Needs ascending input. With 10 samples, 0.50 takes index 5 and 0.95 takes index 9 (9.5 cut
    /// down); the Min keeps a p of 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
