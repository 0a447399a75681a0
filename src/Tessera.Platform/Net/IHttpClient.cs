using Tessera.Platform.Threading;

namespace Tessera.Platform.Net;

/// <summary>Starts HTTP requests that run in the background and report back through the frame scheduler.</summary>
public interface IHttpClient
{
    /// <summary>Starts a GET of <paramref name="url"/>; it finishes at a later scheduler step (see <see cref="HttpGetRequest.Finished"/>).</summary>
    HttpGetRequest Get(string url);
}

/// <summary>
/// One GET request. The client fills it in from any thread with <see cref="Complete"/>; what the game sees
/// (<see cref="IsDone"/>, <see cref="Text"/>, <see cref="Error"/>, <see cref="StatusCode"/>, <see cref="Finished"/>)
/// changes only when the frame scheduler runs the posted completion, never inside <see cref="IHttpClient.Get"/>
/// and never on another thread. Once done, either <see cref="Error"/> is non-empty or <see cref="Text"/> holds the body.
/// </summary>
public sealed class HttpGetRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly FrameScheduler _scheduler;
    private int _completed;

    public HttpGetRequest(string url, FrameScheduler scheduler)
    {
        Url = url;
        _scheduler = scheduler;
    }

    public string Url { get; }

    /// <summary>True once the request has finished, well or badly (set at a scheduler step).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The body read as UTF-8 text (empty on failure).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>
    /// How long the server asked to be left alone before the next request (its Retry-After, given as seconds or as a
    /// date), when it gave one that could be read; null otherwise. Never negative.
    /// </summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>Raised on the frame thread, once, when the request is done.</summary>
    public event Action<HttpGetRequest>? Finished;

    /// <summary>Cancelled when the request is disposed.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>Completes the request (called by the client, from any thread); the first call counts.</summary>
    public void Complete(int statusCode, string text, string error, TimeSpan? retryAfter = null)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0) return;
        _scheduler.Post(() =>
        {
            StatusCode = statusCode;
            Text = text;
            Error = error;
            RetryAfter = retryAfter is { } wait && wait < TimeSpan.Zero ? TimeSpan.Zero : retryAfter;
            IsDone = true;
            Finished?.Invoke(this);
        });
    }

    public void Dispose()
    {
        if (Volatile.Read(ref _completed) == 0) _cancel.Cancel();
    }
}
