using System.Globalization;
using System.Text;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Net;

/// <summary>
/// GET requests over <see cref="HttpClient"/> in the background: certificates checked by the system, one
/// time-out for the whole exchange (body included) and a cap on the body size. Failures end up in
/// <see cref="HttpGetRequest.Error"/>; nothing is thrown to the caller. Every outcome, an address refused at once
/// included, comes back through the frame scheduler.
/// </summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    /// <summary>The default cap on a body: 8 MiB.</summary>
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    /// <summary>The default time-out of one request: 10 s.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly FrameScheduler _scheduler;
    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly long _maxBodyBytes;

    public NetHttpClient(FrameScheduler scheduler, TimeSpan? timeout = null, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        _scheduler = scheduler;
        _timeout = timeout ?? DefaultTimeout;
        _maxBodyBytes = maxBodyBytes;
        // The default handler validates certificates against the system's roots and refuses https-to-http redirects.
        var handler = new SocketsHttpHandler { MaxAutomaticRedirections = 5, ConnectTimeout = _timeout };
        // The time-out is applied per request by a token, so that it covers reading the body as well.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpGetRequest Get(string url)
    {
        var request = new HttpGetRequest(url, _scheduler);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(0, "", $"Unsupported URL (only http and https): {url}");
            return request;
        }
        _ = Task.Run(() => RunAsync(request, uri));
        return request;
    }

    public void Dispose() => _client.Dispose();

    private async Task RunAsync(HttpGetRequest request, Uri uri)
    {
        using var timeout = new CancellationTokenSource(_timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, request.Cancellation);
        var status = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (status < 200 || status > 299)
            {
                request.Complete(status, "", $"HTTP {status}");
                return;
            }
            if (response.Content.Headers.ContentLength > _maxBodyBytes)
            {
                request.Complete(status, "", TooLarge());
                return;
            }
            var body = await ReadCappedAsync(response, linked.Token).ConfigureAwait(false);
            if (body == null)
            {
                request.Complete(status, "", TooLarge());
                return;
            }
            request.Complete(status, DecodeUtf8(body), "");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            request.Complete(status, "", $"Timed out after {_timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s: {uri}");
        }
        catch (OperationCanceledException)
        {
            request.Complete(status, "", "Cancelled");
        }
        catch (Exception e)
        {
            request.Complete(status, "", $"{e.Message}{(e.InnerException != null ? " (" + e.InnerException.Message + ")" : "")}");
        }
    }

    /// <summary>The body, or null as soon as it grows past the cap (whatever the headers promised).</summary>
    private async Task<byte[]?> ReadCappedAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > _maxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private string TooLarge() => $"Response body larger than {_maxBodyBytes} bytes";

    private static string DecodeUtf8(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
