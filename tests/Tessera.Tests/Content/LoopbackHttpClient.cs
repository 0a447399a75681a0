using Tessera.Platform;
using Tessera.Platform.Net;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Content;

/// <summary>
/// The real HTTP client, for talking to stub servers on loopback; requests answer through the frame scheduler of
/// the app that is running when they are made (a restarted app gets its own).
/// </summary>
public sealed class LoopbackHttpClient : IHttpClient, IDisposable
{
    private readonly Dictionary<FrameScheduler, NetHttpClient> _clients = new();

    /// <summary>Whether <see cref="Get"/> waits (up to 10 s of real time) for the answer to arrive; off for servers that never answer.</summary>
    public bool WaitForAnswers { get; init; } = true;

    /// <summary>The real client's own time-out; its default when none. A long one stands for a client that never reports.</summary>
    public TimeSpan? Timeout { get; init; }

    /// <summary>Every request started, oldest first.</summary>
    public List<HttpGetRequest> Requests { get; } = new();

    public HttpGetRequest Get(string url)
    {
        var scheduler = Runtime.Current.Scheduler;
        if (!_clients.TryGetValue(scheduler, out var client)) _clients[scheduler] = client = new NetHttpClient(scheduler, Timeout);
        var pending = scheduler.Pending;
        var request = client.Get(url);
        Requests.Add(request);
        // The headless clock runs the game's request guard at frame speed, which on a loaded machine can outrun a
        // loopback answer; waiting (in real time) for the answer to be posted keeps the tests about what is answered.
        if (WaitForAnswers) SpinWait.SpinUntil(() => scheduler.Pending > pending, TimeSpan.FromSeconds(10));
        return request;
    }

    public void Dispose()
    {
        foreach (var client in _clients.Values) client.Dispose();
    }
}
