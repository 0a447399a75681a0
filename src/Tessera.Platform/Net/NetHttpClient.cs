using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tessera.Platform.Threading;

namespace Tessera.Platform.Net;

/// <summary>
/// GET requests over <see cref="HttpClient"/> in the background: certificates checked by the system, one
/// time-out for the whole exchange (body included) and a cap on the body size after decompression (gzip and Brotli
/// answers are accepted; one that unpacks past the cap is refused as soon as it does, so a compression bomb costs
/// no more than the cap). Requests name the game in their User-Agent; redirects are followed a few times, only to
/// http or https and never from https down to http. A refusal's Retry-After is handed on
/// (<see cref="HttpGetRequest.RetryAfter"/>). Failures end up in <see cref="HttpGetRequest.Error"/>; nothing is
/// thrown to the caller. Every outcome, an address refused at once included, comes back through the frame scheduler.
/// </summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    /// <summary>The default cap on a body: 8 MiB.</summary>
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    /// <summary>The default time-out of one request: 10 s.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly FrameScheduler _scheduler;
    private readonly TimeSpan _timeout;
    private readonly long _maxBodyBytes;
    private readonly string _userAgent;
    private readonly X509Certificate2? _trustedRoot;
    private readonly Lock _clientLock = new();
    private HttpClient? _client;
    private bool _disposed;

    /// <summary>Redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    public NetHttpClient(FrameScheduler scheduler, TimeSpan? timeout = null, long maxBodyBytes = DefaultMaxBodyBytes, string? userAgent = null)
    {
        // Not chained to the constructor below: naming its certificate type would load the cryptography library
        // (a megabyte of the process) in every run, while only tests of a TLS server hand a root.
        _scheduler = scheduler;
        _timeout = timeout ?? DefaultTimeout;
        _maxBodyBytes = maxBodyBytes;
        _userAgent = userAgent ?? Hosting.AppVersion.UserAgent;
    }

    /// <summary>
    /// For tests against a loopback TLS server: certificates must chain to <paramref name="trustedRoot"/> (and name
    /// the host) instead of the system's roots. Nothing else trusts anything more.
    /// </summary>
    internal NetHttpClient(FrameScheduler scheduler, TimeSpan? timeout, long maxBodyBytes, string? userAgent, X509Certificate2? trustedRoot)
    {
        _scheduler = scheduler;
        _timeout = timeout ?? DefaultTimeout;
        _maxBodyBytes = maxBodyBytes;
        _userAgent = userAgent ?? Hosting.AppVersion.UserAgent;
        _trustedRoot = trustedRoot;
    }

    /// <summary>
    /// The HTTP stack, made at the first request: a run that fetches nothing (no catalogue server, no remote
    /// configuration address) never loads the networking libraries, some 3 MB of the process.
    /// </summary>
    private HttpClient Client
    {
        get
        {
            lock (_clientLock)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _client ??= CreateClient(_timeout, _userAgent, _trustedRoot);
            }
        }
    }

    private static HttpClient CreateClient(TimeSpan timeout, string userAgent, X509Certificate2? trustedRoot)
    {
        // The handler validates certificates against the system's roots. Redirects are followed here, not by the
        // handler, so that every hop is checked the same way.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Brotli | DecompressionMethods.Deflate,
            ConnectTimeout = timeout,
        };
        if (trustedRoot != null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(trustedRoot);
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        // The time-out is applied per request by a token, so that it covers reading the body as well.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", userAgent);
        return client;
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

    public void Dispose()
    {
        lock (_clientLock)
        {
            _disposed = true;
            _client?.Dispose();
            _client = null;
        }
    }

    private async Task RunAsync(HttpGetRequest request, Uri uri)
    {
        using var timeout = new CancellationTokenSource(_timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, request.Cancellation);
        var status = 0;
        try
        {
            var (response, redirectError) = await SendFollowingRedirectsAsync(uri, linked.Token).ConfigureAwait(false);
            using var _ = response;
            status = (int)response.StatusCode;
            if (redirectError != null)
            {
                request.Complete(status, "", redirectError);
                return;
            }
            if (status < 200 || status > 299)
            {
                request.Complete(status, "", $"HTTP {status}", RetryAfter(response));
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

    /// <summary>
    /// The answer's Retry-After as a wait from now: seconds as given, or the time left until the given date (none
    /// left: zero). Null when there is none or it cannot be read.
    /// </summary>
    internal static TimeSpan? RetryAfter(HttpResponseMessage response, DateTimeOffset? now = null)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header?.Date is { } date)
        {
            var left = date - (now ?? DateTimeOffset.UtcNow);
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
        return null;
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // The final answer, or the redirect that was refused with the reason.
    private async Task<(HttpResponseMessage Response, string? Error)> SendFollowingRedirectsAsync(Uri uri, CancellationToken cancel)
    {
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) return (response, null);
            var location = response.Headers.Location;
            if (location == null) return (response, $"HTTP {(int)response.StatusCode} without a Location");
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                return (response, $"Redirect to {next.Scheme}: refused (only http and https)");
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                return (response, $"Redirect from https to http refused: {next}");
            if (hop == MaxRedirects) return (response, $"More than {MaxRedirects} redirects");
            response.Dispose();
            uri = next;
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
