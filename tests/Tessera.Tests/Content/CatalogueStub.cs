using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Tests.Content;

/// <summary>
/// A catalogue server on loopback: records every request path and answers with <see cref="Answer"/>
/// (status and body), or never answers when that gives none.
/// </summary>
public sealed class CatalogueStub : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentBag<HttpListenerContext> _unanswered = new();

    public CatalogueStub()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>The server's base address, with a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Request paths in the order they came.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>A Retry-After header to send with the answer of a path and status, or none.</summary>
    public Func<string, int, string?> RetryAfter { get; set; } = (_, _) => null;

    /// <summary>The answer to a path; none keeps the request waiting for ever.</summary>
    public Func<string, (int Status, string Body)?> Answer { get; set; } = _ => (200, "null");

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            Paths.Enqueue(path);
            if (Answer(path) is not { } answer)
            {
                _unanswered.Add(context);
                continue;
            }
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            if (RetryAfter(path, answer.Status) is { } wait) context.Response.AddHeader("Retry-After", wait);
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        foreach (var c in _unanswered) c.Response.Abort();
        _listener.Close();
    }
}
