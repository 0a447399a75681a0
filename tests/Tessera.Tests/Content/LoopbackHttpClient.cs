using Tessera.Platform.Net;

namespace Tessera.Tests.Content;

/// <summary>A plain HTTP client for tests against a loopback server; a status other than 2xx is an error.</summary>
public sealed class LoopbackHttpClient : IHttpClient
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Every request started, oldest first.</summary>
    public List<HttpGetRequest> Requests { get; } = new();

    public HttpGetRequest Get(string url)
    {
        var request = new HttpGetRequest(url);
        Requests.Add(request);
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await Client.GetAsync(url, request.Cancellation);
                var text = await response.Content.ReadAsStringAsync(request.Cancellation);
                var status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode) request.Complete(status, text, "");
                else request.Complete(status, "", $"HTTP {status} from {url}");
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                request.Complete(0, "", e.Message);
            }
        });
        return request;
    }
}
