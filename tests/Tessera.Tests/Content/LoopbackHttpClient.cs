using Tessera.Platform.Net;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Content;

/// <summary>The game's own HTTP client, with every request it started kept for the test to look at.</summary>
public sealed class LoopbackHttpClient(FrameScheduler scheduler) : IHttpClient, IDisposable
{
    private readonly NetHttpClient _client = new(scheduler);

    /// <summary>Every request started, oldest first.</summary>
    public List<HttpGetRequest> Requests { get; } = new();

    public HttpGetRequest Get(string url)
    {
        var request = _client.Get(url);
        Requests.Add(request);
        return request;
    }

    public void Dispose() => _client.Dispose();
}
