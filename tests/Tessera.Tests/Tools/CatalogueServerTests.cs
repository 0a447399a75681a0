/*
 * Checks the catalogue server from outside, over real HTTP on loopback, and its command line and
 * choice of coding by direct calls. The HTTP tests write definitions into a temp folder, start a
 * server on it through Running, send requests and compare bodies, headers and log lines. The
 * folder must be declared before the server: disposal runs in reverse, so the server stops before
 * its folder is deleted. Apart from the rate and folder-change tests, the expected answers do not
 * depend on timing.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Tessera.CatalogueServer;
using Server = Tessera.CatalogueServer.CatalogueServer;

namespace Tessera.Tests.Tools;

public class CatalogueServerTests
{
    /// <summary>
    /// Owns a started server, a client bound to its address and the log it writes, for the length
    /// of one test.
    /// </summary>
    private sealed class Running : IAsyncDisposable
    {
        public required WebApplication App { get; init; }
        public required HttpClient Http { get; init; }
        public required StringWriter Log { get; init; }

        public static async Task<Running> Start(string folder, Func<CatalogueOptions, CatalogueOptions>? tune = null)
        {
            var log = new StringWriter();
            // Port 0 lets the system pick a free port, so servers of tests running side by side do
            // not collide. The log is wrapped because requests may write to it from several
            // threads at once, which a bare StringWriter does not allow.
            var options = new CatalogueOptions { Folder = folder, Urls = "http://127.0.0.1:0", LogWriter = TextWriter.Synchronized(log), RatePerSecond = 0 };
            // The tuning function receives these options and returns a changed copy, so a test
            // names just what it varies and keeps the folder, address and log.
            var app = Server.Build(tune?.Invoke(options) ?? options);
            // The server must be started before its address is read below: with port 0 the real
            // port is known only once it is bound.
            await app.StartAsync();
            // No automatic decompression: the tests look at what goes over the wire.
            var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = new Uri(Server.Addresses(app).Single()) };
            return new Running { App = app, Http = http, Log = log };
        }

        /// <summary>
        /// Sends one request with its headers unparsed, so a test can pass tags and weights exactly
        /// as written. A null header value sends no such header, which differs from an empty one.
        /// </summary>
        public async Task<HttpResponseMessage> Send(string path, string method = "GET", string? acceptEncoding = null, string? ifNoneMatch = null)
        {
            var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (acceptEncoding != null) request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
            if (ifNoneMatch != null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            return await Http.SendAsync(request);
        }

        /// <summary>
        /// The client goes first, so its connections are closed before the server stops. The rate
        /// test has already stopped the app by then, so this stop must stay harmless as a second
        /// one.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await App.StopAsync();
            await App.DisposeAsync();
        }
    }

    /// <summary>
    /// A definition whose size the padding sets: padding + 1 zeros with commas between them. With a
    /// one-digit ID that makes 21 + 2 × padding bytes, so 41 for padding 10, 981 for 480 and 1621
    /// for 800.
    /// </summary>
    private static string Def(int id, int padding = 0) => $"{{\"ID\":{id},\"Matrix\":[{string.Join(",", Enumerable.Repeat(0, padding + 1))}]}}";

    [Fact]
    public async Task Serves_the_folder_ordered_by_id_above_the_last_one_or_null()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("10.json"), """{"ID":10,"Category":2,"Width":1}""");
        // The spaces here are missing from the expected answer: definitions go out in compact
        // form, not as the file's own bytes.
        File.WriteAllText(dir.File("9.json"), """{ "ID" : 9 }""");
        File.WriteAllText(dir.File("2.json"), """{"ID":2}""");
        File.WriteAllText(dir.File("broken.json"), """{"ID":""");
        File.WriteAllText(dir.File("no-id.json"), """{"Name":"x"}""");
        // Its ID would put it first in the answer if files other than .json were read.
        File.WriteAllText(dir.File("notes.txt"), """{"ID":1}""");

        await using var server = await Running.Start(dir.Path);

        // By file name 10 would come before 2 and 9, so this order shows that IDs are compared as
        // numbers. The broken file and the one without an ID drop out without costing the others.
        Assert.Equal("""[{"ID":2},{"ID":9},{"ID":10,"Category":2,"Width":1}]""", await server.Http.GetStringAsync("/api/v1/items"));
        Assert.Equal("""[{"ID":10,"Category":2,"Width":1}]""", await server.Http.GetStringAsync("/api/v1/items/9"));
        Assert.Equal("null", await server.Http.GetStringAsync("/api/v1/items/10"));
        // The largest int is a valid last ID: looking for the ones above it must not overflow and
        // start again from the beginning.
        Assert.Equal("null", await server.Http.GetStringAsync("/api/v1/items/2147483647"));
    }

    /// <summary>
    /// The number in the path is the last ID the client has, and the page starts at the next higher
    /// one. A page counts as full when the count or the byte cap ended it, even if nothing follows,
    /// as with 5, 6, 7 after 4. A page with room left could still gain later IDs, so it gets the
    /// short lifetime. For the byte cap, definitions 1 and 2 take 82 bytes, and the 981 of
    /// definition 3 would pass 1024.
    /// </summary>
    [Theory]
    // page size, page bytes, the path asked, the IDs answered, whether the page is full (cached for good)
    [InlineData(3, 4096, "/api/v1/items", new[] { 1, 2, 3 }, true)]
    [InlineData(3, 4096, "/api/v1/items/3", new[] { 4, 5, 6 }, true)]
    [InlineData(3, 4096, "/api/v1/items/4", new[] { 5, 6, 7 }, true)]
    [InlineData(3, 4096, "/api/v1/items/6", new[] { 7 }, false)]
    [InlineData(3, 4096, "/api/v1/items/-5", new[] { 1, 2, 3 }, true)]
    [InlineData(7, 4096, "/api/v1/items", new[] { 1, 2, 3, 4, 5, 6, 7 }, true)] // exactly one page: complete as it is
    [InlineData(8, 4096, "/api/v1/items", new[] { 1, 2, 3, 4, 5, 6, 7 }, false)]
    [InlineData(100, 1024, "/api/v1/items", new[] { 1, 2 }, true)] // the byte cap cuts before definition 3 (980 bytes)
    [InlineData(100, 1024, "/api/v1/items/2", new[] { 3 }, true)]
    [InlineData(100, 1024, "/api/v1/items/3", new[] { 4 }, true)] // larger than the cap on its own: sent alone
    [InlineData(100, 1024, "/api/v1/items/4", new[] { 5, 6, 7 }, false)]
    public async Task Answers_are_pages_cut_by_count_and_bytes_and_only_the_last_one_is_short_lived(int pageSize, int pageBytes, string path, int[] ids, bool full)
    {
        using var dir = new TempFolder();
        foreach (var (id, padding) in new[] { (1, 10), (2, 10), (3, 480), (4, 800), (5, 10), (6, 10), (7, 10) })
            File.WriteAllText(dir.File($"{id}.json"), Def(id, padding));
        // 42 is set here so that the short lifetime in the header can be told from a default.
        await using var server = await Running.Start(dir.Path, o => o with { PageSize = pageSize, PageBytes = pageBytes, LastPageMaxAge = 42 });

        using var response = await server.Send(path);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(ids.Select(id => id.ToString()), Regex.Matches(body, "\"ID\":(-?\\d+)").Select(m => m.Groups[1].Value));
        Assert.Equal(full ? "public, max-age=31536000, immutable" : "public, max-age=42", response.Headers.CacheControl!.ToString());
    }

    [Fact]
    public async Task Heads_tags_and_codings_follow_HTTP()
    {
        using var dir = new TempFolder();
        for (var id = 1; id <= 30; id++) File.WriteAllText(dir.File($"{id}.json"), Def(id, 50));
        await using var server = await Running.Start(dir.Path);

        using var plain = await server.Send("/api/v1/items/3");
        var body = await plain.Content.ReadAsByteArrayAsync();
        var etag = plain.Headers.ETag!.ToString();
        // Vary is expected on the uncompressed answer too, so that a shared cache does not hand it
        // to clients asking for another coding.
        Assert.Equal(["Accept-Encoding"], plain.Headers.Vary);
        Assert.Empty(plain.Content.Headers.ContentEncoding);
        Assert.Equal("application/json; charset=utf-8", plain.Content.Headers.ContentType!.ToString());

        // HEAD: the same headers, no body.
        using var head = await server.Send("/api/v1/items/3", "HEAD");
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
        Assert.Equal(etag, head.Headers.ETag!.ToString());
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // Compressed answers carry the same bytes, their own tags, and are much smaller.
        using var br = await server.Send("/api/v1/items/3", acceptEncoding: "gzip, deflate, br");
        // The second request rules Brotli out with weight 0, which leaves gzip as the one coding
        // accepted.
        using var gz = await server.Send("/api/v1/items/3", acceptEncoding: "gzip;q=1, br;q=0");
        Assert.Equal(["br"], br.Content.Headers.ContentEncoding);
        Assert.Equal(["gzip"], gz.Content.Headers.ContentEncoding);
        var brBytes = await br.Content.ReadAsByteArrayAsync();
        var gzBytes = await gz.Content.ReadAsByteArrayAsync();
        Assert.Equal(body, Decompress(new BrotliStream(new MemoryStream(brBytes), CompressionMode.Decompress)));
        Assert.Equal(body, Decompress(new GZipStream(new MemoryStream(gzBytes), CompressionMode.Decompress)));
        Assert.True(brBytes.Length * 5 < body.Length && gzBytes.Length * 5 < body.Length);
        // A strong tag stands for exact bytes, so the three forms of one page need tags of their
        // own.
        Assert.NotEqual(etag, br.Headers.ETag!.ToString());
        Assert.NotEqual(br.Headers.ETag!.ToString(), gz.Headers.ETag!.ToString());

        // Revalidation: the tag (weak or strong, of any coding of these bytes) gives 304 with no body; another tag does not.
        foreach (var tag in new[] { etag, "W/" + etag, br.Headers.ETag!.ToString(), $"\"other\", {etag}", "*" })
        {
            using var again = await server.Send("/api/v1/items/3", acceptEncoding: "gzip", ifNoneMatch: tag);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            // Whichever tag matched, the 304 carries the tag of the form this request would have
            // received, here gzip.
            Assert.Equal(gz.Headers.ETag!.ToString(), again.Headers.ETag!.ToString());
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }
        using var changed = await server.Send("/api/v1/items/3", ifNoneMatch: "\"0123\"");
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
    }

    /// <summary>
    /// The highest weight wins and Brotli wins a tie. Weight 0 rules a coding out, and * stands for
    /// those not named, so "br;q=0, *" ends at gzip. An unreadable weight does not select its
    /// coding, and with nothing usable left the answer is identity.
    /// </summary>
    [Theory]
    [InlineData(null, "identity")]
    [InlineData("", "identity")]
    [InlineData("gzip", "gzip")]
    [InlineData("gzip, deflate, br", "br")]
    [InlineData("br;q=0.5, gzip;q=0.8", "gzip")]
    [InlineData("br;q=0, gzip;q=0", "identity")]
    [InlineData("*", "br")]
    [InlineData("br;q=0, *", "gzip")]
    [InlineData("deflate, identity", "identity")]
    [InlineData("BR", "br")]
    [InlineData("gzip;q=nonsense", "identity")]
    public void The_coding_follows_Accept_Encoding_and_its_weights(string? header, string expected)
    {
        Assert.Equal(expected, Server.ChooseEncoding(header == null ? default : new Microsoft.Extensions.Primitives.StringValues(header)));
    }

    [Fact]
    public async Task A_changed_folder_is_served_without_a_restart()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("1.json"), Def(1));
        await using var server = await Running.Start(dir.Path);
        // Shows that the server has loaded the first state of the folder before the files change.
        Assert.Equal("null", await server.Http.GetStringAsync("/api/v1/items/1"));

        File.WriteAllText(dir.File("2.json"), Def(2));
        File.Delete(dir.File("1.json"));

        // The server notices changes in its own time, and a poll may meet a state between the
        // write and the delete. The loop therefore waits for the final answer, ten seconds at
        // most, and the assertion after it shows the last answer on failure.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        string answer;
        do
        {
            await Task.Delay(50);
            answer = await server.Http.GetStringAsync("/api/v1/items");
        } while (answer != $"[{Def(2)}]" && DateTime.UtcNow < deadline);
        Assert.Equal($"[{Def(2)}]", answer);
    }

    [Fact]
    public async Task Each_client_is_held_to_its_rate_and_every_request_is_logged_in_the_game_s_layout()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("1.json"), Def(1));
        await using var server = await Running.Start(dir.Path, o => o with { RatePerSecond = 1, RateBurst = 2 });

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (var i = 0; i < 4; i++)
        {
            var response = await server.Send("/api/v1/items/0");
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests) refused ??= response;
        }

        // The burst of 2 lets the first two requests through. At one request per second a slow run
        // may earn another before the loop ends, so the test asks for at least one refusal, not
        // for two.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], statuses.Take(2));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal("1", refused!.Headers.RetryAfter!.ToString());

        // Stopping the server lets its requests finish before the log is read, so no line is still
        // being written. All four requests must appear, the refused ones included.
        await server.App.StopAsync();
        var lines = server.Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var requests = lines.Where(l => l.Contains("/api/v1/items/0")).ToArray();
        Assert.Equal(4, requests.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[info\] 127\.0\.0\.1 GET /api/v1/items/0 200 \d+ - \d+\.\d ms$", requests[0]);
        Assert.Contains(requests, l => l.Contains(" 429 "));
        Assert.Contains(lines, l => l.Contains("[info] Loaded 1 definitions"));
    }

    /// <summary>
    /// A bad line gives null options and an error naming the argument at fault. Only a part of the
    /// message is compared, so the words around it may change.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--folder is required")]
    [InlineData(new[] { "--folder" }, "--folder needs a value")]
    [InlineData(new[] { "--folder", "x", "--page-size", "0" }, "--page-size needs a whole number from 1")]
    [InlineData(new[] { "--folder", "x", "--port", "70000" }, "--port needs a whole number")]
    [InlineData(new[] { "--folder", "x", "--port", "80", "--urls", "http://127.0.0.1:1" }, "either --urls or --port")]
    [InlineData(new[] { "--folder", "x", "--verbose", "1" }, "Unknown argument: --verbose")]
    public void A_bad_command_line_is_named(string[] args, string expected)
    {
        Assert.Null(CatalogueOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_defaults_listen_on_loopback_and_a_port_stays_there()
    {
        var defaults = CatalogueOptions.Parse(["--folder", "x"], out _)!;
        Assert.Equal("http://127.0.0.1:5080", defaults.Urls);
        Assert.Equal("http://127.0.0.1:8080", CatalogueOptions.Parse(["--folder", "x", "--port", "8080", "--page-size", "20"], out _)!.Urls);
    }

    /// <summary>
    /// Reads the stream to its end and disposes it, which also closes the memory stream beneath.
    /// </summary>
    private static byte[] Decompress(Stream stream)
    {
        using var output = new MemoryStream();
        using (stream) stream.CopyTo(output);
        return output.ToArray();
    }
}
