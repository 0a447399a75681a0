namespace Tessera.Platform.Net;

/// <summary>Starts HTTP requests that run in the background and are polled from the frame loop.</summary>
public interface IHttpClient
{
    /// <summary>Starts a GET of <paramref name="url"/>; poll <see cref="HttpGetRequest.IsDone"/>.</summary>
    HttpGetRequest Get(string url);
}

/// <summary>One GET request. Once <see cref="IsDone"/>, either <see cref="Error"/> is non-empty or <see cref="Text"/> holds the body.</summary>
public sealed class HttpGetRequest : IDisposable
{
    private volatile bool _isDone;
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HttpGetRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>True once the request has finished, well or badly.</summary>
    public bool IsDone => _isDone;

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The body read as UTF-8 text (empty on failure).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Cancelled when the request is disposed.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>Finishes when the request is done, for background consumers that cannot poll from the frame loop.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Completes the request (called by the client, from any thread).</summary>
    public void Complete(int statusCode, string text, string error)
    {
        StatusCode = statusCode;
        Text = text;
        Error = error;
        _isDone = true;
        _completion.TrySetResult();
    }

    public void Dispose()
    {
        if (!_isDone) _cancel.Cancel();
    }
}
