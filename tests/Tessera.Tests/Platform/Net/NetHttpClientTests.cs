/*
 * Runs NetHttpClient against loopback servers that write scripted, partly broken HTTP answers, and
 * checks the status, text and error that come back. A typical test starts a LoopbackServer with a
 * handler that writes the answer, calls Get, then drives a FrameScheduler until the request is
 * done, because completion is delivered by the scheduler's step. Script turns a behaviour name
 * from the Servers table into such a handler, with Encoded and Unframed building the compressed
 * bodies and those of undeclared length. The servers' Heads record what was asked, which is how
 * redirects, headers and requests that must not happen are checked.
 */
using System.Net.Sockets;
using System.Text;
using Tessera.Platform.Net;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Platform.Net;

public class NetHttpClientTests
{
    /// <summary>
    /// Shared by the client under test and the scripted bodies, so the boundary rows move with it:
    /// 65,536 bytes pass and 65,537 are refused. Those bodies are plain 'a's, one byte each in
    /// UTF-8, so string length equals byte count.
    /// </summary>
    private const long Cap = 64 * 1024;

    /// <summary>
    /// The first column selects the handler in Script, so a new row needs a case there too. Status
    /// 0 goes with requests that got no usable response, while a body refused for its size keeps
    /// the 200 already received. A "?" as error accepts any non-empty text.
    /// </summary>
    public static TheoryData<string, int, string, string> Servers => new()
    {
        // behaviour, expected status, expected text, expected error fragment ("" = success)
        { "ok", 200, "[{\"ID\":1}] ü", "" },
        { "bom", 200, "null", "" },
        { "500", 500, "", "HTTP 500" },
        { "garbage", 0, "", "?" },
        { "silent", 0, "", "Timed out" },
        { "declared-too-large", 200, "", "larger than" },
        { "endless", 200, "", "larger than" },
        // The cap itself is allowed, one byte more is not, whether the length is declared or only read.
        { "cap-declared", 200, new string('a', (int)Cap), "" },
        { "cap-undeclared", 200, new string('a', (int)Cap), "" },
        { "over-cap-declared", 200, "", "larger than" },
        { "over-cap-undeclared", 200, "", "larger than" },
        { "gzip", 200, "[{\"ID\":1}] ü", "" },
        { "br", 200, "[{\"ID\":1}] ü", "" },
        // 16 MiB of zeros packed far below the 64 KiB cap: refused once the unpacked body passes the cap.
        { "gzip-bomb", 200, "", "larger than" },
        { "br-bomb", 200, "", "larger than" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_request_completes_with_the_body_or_an_error_text(string behaviour, int status, string text, string error)
    {
        using var server = new LoopbackServer(Script(behaviour));
        var scheduler = new FrameScheduler();
        // Only the silent server needs a short time-out; the others get the default, so a busy machine cannot fail them.
        using var client = new NetHttpClient(scheduler, behaviour == "silent" ? TimeSpan.FromMilliseconds(500) : null, Cap);

        using var request = client.Get(server.Url + "/api/v1/items");
        var finished = 0;
        // Attached after Get has started the request, yet it still sees the completion, which
        // waits for RunUntil to run the scheduler. Counting instead of setting a flag also catches
        // a second call.
        request.Finished += _ => finished++;
        // The limit must stay well above the silent server's 500 ms time-out, so that the client's
        // own error arrives first.
        Assert.True(scheduler.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(1, finished);
        Assert.Equal(status, request.StatusCode);
        // The "500" server does send a body, "server trouble", but the row expects empty text: the
        // body of an error answer is not handed on.
        Assert.Equal(text, request.Text);
        if (error == "") Assert.Equal("", request.Error);
        else if (error == "?") Assert.NotEqual("", request.Error);
        else Assert.Contains(error, request.Error);
    }

    /// <summary>
    /// Needs no server, because the address is refused before any connection; the unparsable and
    /// empty strings must end in the same error as a wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/items")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        var scheduler = new FrameScheduler();
        using var client = new NetHttpClient(scheduler);
        using var request = client.Get(url);

        // Even a refusal comes back at the scheduler step, not inside Get.
        Assert.False(request.IsDone);
        // The returned count shows that the refusal queued exactly one callback.
        Assert.Equal(1, scheduler.RunPosted());
        Assert.True(request.IsDone);
        Assert.Contains("Unsupported URL", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Requests_name_the_game_and_accept_compressed_answers()
    {
        using var server = new LoopbackServer(LoopbackServer.Answer(200, "null"));
        var scheduler = new FrameScheduler();
        using var client = new NetHttpClient(scheduler);

        using var request = client.Get(server.Url + "/api/v1/items");
        Assert.True(scheduler.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        // Single also fails if the client asked more than once.
        var head = server.Heads.Single();
        Assert.Contains($"User-Agent: Tessera/{Tessera.Platform.Hosting.AppVersion.Text}\r\n", head);
        // [^\r]* cannot run past the end of the header line, so a match has to lie in
        // Accept-Encoding itself and not in a later header.
        Assert.Matches(@"Accept-Encoding: [^\r]*gzip", head);
        Assert.Matches(@"Accept-Encoding: [^\r]*br", head);
    }

    /// <summary>
    /// "next", "relative" and "self" are keywords that the handler below translates, since a
    /// server's address is known only once it exists; other values go out unchanged as the
    /// Location.
    /// </summary>
    public static TheoryData<string, string, string> Redirects => new()
    {
        // where the first server sends the client, the expected text, the expected error fragment
        { "next", "[{\"ID\":2}]", "" },
        { "relative", "[{\"ID\":2}]", "" },
        { "ftp://127.0.0.1/items", "", "only http and https" },
        { "file:///etc/passwd", "", "only http and https" },
        { "self", "", "More than 5 redirects" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_only_to_http_and_https_and_only_a_few_times(string target, string text, string error)
    {
        using var next = new LoopbackServer(LoopbackServer.Answer(200, "[{\"ID\":2}]"));
        // Declared before it is assigned because the handler refers to the server it belongs to.
        // The handler reads the variable when a request arrives, and the client asks only after
        // the assignment.
        LoopbackServer? first = null;
        first = new LoopbackServer((stream, cancel) =>
        {
            var location = target switch
            {
                "next" => next.Url + "/moved",
                "relative" => "/api/v1/elsewhere",
                "self" => first!.Url + "/again",
                _ => target,
            };
            // A relative move stays on the first server, which then answers for real.
            if (target == "relative" && first!.Heads.Count > 1) return LoopbackServer.Answer(200, "[{\"ID\":2}]")(stream, cancel);
            // Each hop is a complete, empty answer on a connection that then closes, so every
            // followed redirect adds another entry to Heads.
            return LoopbackServer.Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", cancel);
        });
        // A using variable cannot be assigned later, so this second one takes over disposal of the
        // server.
        using var _ = first;
        var scheduler = new FrameScheduler();
        using var client = new NetHttpClient(scheduler);

        using var request = client.Get(first.Url + "/api/v1/items");
        Assert.True(scheduler.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(text, request.Text);
        if (error == "") Assert.Equal("", request.Error);
        else Assert.Contains(error, request.Error);
        // The first request plus the allowed redirects: with a limit of 5 the server sees 6
        // requests, and the sixth 302 is the one that produces the error.
        if (target == "self") Assert.Equal(1 + NetHttpClient.MaxRedirects, first.Heads.Count);
    }

    // A secure catalogue address must never be talked down to plain http by a redirect; one to another https address
    // (here the same server) is followed, which also shows the TLS exchange itself works.
    [Theory]
    [InlineData("plain", "", "Redirect from https to http refused")]
    [InlineData("secure", "[{\"ID\":3}]", "")]
    public void An_https_address_redirected_to_http_is_refused_and_the_http_server_never_asked(string target, string text, string error)
    {
        using var certificate = LoopbackServer.LoopbackCertificate();
        using var plain = new LoopbackServer(LoopbackServer.Answer(200, "[{\"ID\":2}]"));
        LoopbackServer? secure = null;
        secure = new LoopbackServer((stream, cancel) =>
        {
            // The first request finds one head and gets the redirect; a second one, which happens
            // only if the redirect was followed, finds two and gets the body with ID 3.
            if (secure!.Heads.Count > 1) return LoopbackServer.Answer(200, "[{\"ID\":3}]")(stream, cancel);
            var location = target == "plain" ? plain.Url + "/api/v1/items" : secure.Url + "/api/v1/moved";
            return LoopbackServer.Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", cancel);
        }, certificate);
        using var _ = secure;
        var scheduler = new FrameScheduler();
        // The certificate the secure server presents is also the client's trusted root, so the
        // handshake does not depend on the machine's certificate store.
        using var client = new NetHttpClient(scheduler, null, NetHttpClient.DefaultMaxBodyBytes, null, trustedRoot: certificate);

        Assert.StartsWith("https://", secure.Url);
        using var request = client.Get(secure.Url + "/api/v1/items");
        Assert.True(scheduler.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(text, request.Text);
        if (error == "") Assert.Equal("", request.Error);
        else Assert.Contains(error, request.Error);
        // Checks more than the error text: the refusal must come before any request goes out over
        // plain http.
        Assert.Empty(plain.Heads);
    }

    // Retry-After on a refusal, as a server writes it; null where it cannot be read.
    [Theory]
    [InlineData(429, "7", 7.0)]
    [InlineData(503, "120", 120.0)]
    [InlineData(429, "0", 0.0)]
    [InlineData(429, "Wed, 21 Oct 2015 07:28:00 GMT", 0.0)] // a date gone by: no wait left
    [InlineData(429, "soon", null)]
    [InlineData(503, "-5", null)]
    [InlineData(503, "", null)]
    [InlineData(429, null, null)]
    public void A_refusal_hands_on_the_wait_its_Retry_After_asks_for(int status, string? header, double? seconds)
    {
        // A null header leaves the line out, while an empty string sends Retry-After without a
        // value; both must come back as null.
        var head = $"HTTP/1.1 {status} X\r\n" + (header != null ? $"Retry-After: {header}\r\n" : "") + "Content-Length: 0\r\nConnection: close\r\n\r\n";
        using var server = new LoopbackServer((stream, cancel) => LoopbackServer.Write(stream, head, cancel));
        var scheduler = new FrameScheduler();
        using var client = new NetHttpClient(scheduler);

        using var request = client.Get(server.Url + "/api/v1/items");
        Assert.True(scheduler.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(status, request.StatusCode);
        Assert.Contains($"HTTP {status}", request.Error);
        // Null and zero are different results: null means no readable wait, zero means the client
        // may ask again at once.
        Assert.Equal(seconds, request.RetryAfter?.TotalSeconds);
    }

    [Fact]
    public void A_Retry_After_date_is_the_time_left_until_then()
    {
        using var response = new HttpResponseMessage(System.Net.HttpStatusCode.TooManyRequests);
        response.Headers.TryAddWithoutValidation("Retry-After", "Thu, 24 Dec 2026 00:01:30 GMT");

        // The current time is passed in, so the result does not hang on the machine's clock:
        // 00:01:30 less 00:00:00 leaves 90 seconds.
        var wait = NetHttpClient.RetryAfter(response, new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero));

        Assert.Equal(TimeSpan.FromSeconds(90), wait);
    }

    /// <summary>
    /// Compresses the body once, before the server starts, and returns a handler that sends the
    /// finished bytes.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Encoded(string coding, byte[] body)
    {
        using var packed = new MemoryStream();
        // The compressor has to be closed before ToArray, as its last block is written on
        // disposal; otherwise the client would get a truncated stream.
        using (Stream compressor = coding == "br"
                   ? new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)
                   : new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            compressor.Write(body);
        var bytes = packed.ToArray();
        return async (stream, cancel) =>
        {
            // Content-Length counts the packed bytes. For the bombs it therefore stays below the
            // cap, and only counting the unpacked bytes can refuse them.
            await LoopbackServer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Encoding: {coding}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n", cancel);
            // Written as raw bytes, because compressed data would not survive being turned into
            // text.
            await stream.WriteAsync(bytes, cancel);
        };
    }

    /// <summary>
    /// An unknown name throws while the test is being set up, before a server exists.
    /// "declared-too-large" sends headers alone, so its refusal has to come from the declared
    /// length, and "silent" holds the connection until it is cancelled.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Script(string behaviour) => behaviour switch
    {
        "ok" => LoopbackServer.Answer(200, "[{\"ID\":1}] ü"),
        "bom" => LoopbackServer.Answer(200, "\uFEFFnull"),
        "500" => LoopbackServer.Answer(500, "server trouble"),
        "garbage" => (stream, cancel) => LoopbackServer.Write(stream, "\u0001\u0002 this is no HTTP at all\r\n\r\n", cancel),
        "silent" => (_, cancel) => Task.Delay(Timeout.Infinite, cancel),
        "gzip" => Encoded("gzip", Encoding.UTF8.GetBytes("[{\"ID\":1}] ü")),
        "br" => Encoded("br", Encoding.UTF8.GetBytes("[{\"ID\":1}] ü")),
        "gzip-bomb" => Encoded("gzip", new byte[16 * 1024 * 1024]),
        "br-bomb" => Encoded("br", new byte[16 * 1024 * 1024]),
        "declared-too-large" => (stream, cancel) => LoopbackServer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Cap + 1}\r\n\r\n", cancel),
        // No Content-Length: the body runs until the connection closes, which it never does.
        "endless" => async (stream, cancel) =>
        {
            await LoopbackServer.Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", cancel);
            // Eight chunks of 8,192 bytes fill the cap exactly, so the ninth passes it. The loop
            // has no exit of its own: it ends when a write throws, through cancellation or a
            // closed connection.
            var chunk = new byte[8192];
            while (true) await stream.WriteAsync(chunk, cancel);
        },
        "cap-declared" => LoopbackServer.Answer(200, new string('a', (int)Cap)),
        "over-cap-declared" => LoopbackServer.Answer(200, new string('a', (int)Cap + 1)),
        "cap-undeclared" => Unframed(new string('a', (int)Cap)),
        "over-cap-undeclared" => Unframed(new string('a', (int)Cap + 1)),
        _ => throw new ArgumentOutOfRangeException(nameof(behaviour)),
    };

    /// <summary>A body without Content-Length, ended by the server closing the connection.</summary>
    private static Func<Stream, CancellationToken, Task> Unframed(string body) => (stream, cancel) =>
        LoopbackServer.Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + body, cancel);
}
