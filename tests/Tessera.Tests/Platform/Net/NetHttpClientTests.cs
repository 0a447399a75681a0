using System.Net.Sockets;
using Tessera.Platform.Net;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Platform.Net;

public class NetHttpClientTests
{
    private const long Cap = 64 * 1024;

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
        request.Finished += _ => finished++;
        Assert.True(scheduler.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(1, finished);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(text, request.Text);
        if (error == "") Assert.Equal("", request.Error);
        else if (error == "?") Assert.NotEqual("", request.Error);
        else Assert.Contains(error, request.Error);
    }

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
        Assert.Equal(1, scheduler.RunPosted());
        Assert.True(request.IsDone);
        Assert.Contains("Unsupported URL", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    private static Func<NetworkStream, CancellationToken, Task> Script(string behaviour) => behaviour switch
    {
        "ok" => LoopbackServer.Answer(200, "[{\"ID\":1}] ü"),
        "bom" => LoopbackServer.Answer(200, "\uFEFFnull"),
        "500" => LoopbackServer.Answer(500, "server trouble"),
        "garbage" => (stream, cancel) => LoopbackServer.Write(stream, "\u0001\u0002 this is no HTTP at all\r\n\r\n", cancel),
        "silent" => (_, cancel) => Task.Delay(Timeout.Infinite, cancel),
        "declared-too-large" => (stream, cancel) => LoopbackServer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Cap + 1}\r\n\r\n", cancel),
        // No Content-Length: the body runs until the connection closes, which it never does.
        "endless" => async (stream, cancel) =>
        {
            await LoopbackServer.Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", cancel);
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
    private static Func<NetworkStream, CancellationToken, Task> Unframed(string body) => (stream, cancel) =>
        LoopbackServer.Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + body, cancel);
}
