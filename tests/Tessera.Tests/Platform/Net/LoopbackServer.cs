using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Tests.Platform.Net;

/// <summary>
/// A raw TCP server on 127.0.0.1 with a free port: it reads each request's head and lets a script write
/// whatever bytes it likes back, so tests can play servers that misbehave in ways no HTTP stack would.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<NetworkStream, CancellationToken, Task> _respond;

    public LoopbackServer(Func<NetworkStream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>The head (request line and headers) of every request read so far, oldest first.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Heads { get; } = new();

    /// <summary>The server's base address, such as http://127.0.0.1:40123.</summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>A script that answers with a complete HTTP response.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Answer(int status, string body) => (stream, cancel) =>
        Write(stream, $"HTTP/1.1 {status} X\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", cancel);

    /// <summary>Writes <paramref name="text"/> as UTF-8.</summary>
    public static Task Write(NetworkStream stream, string text, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancel).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                Heads.Enqueue(await ReadHeadAsync(stream, _stop.Token));
                await _respond(stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client gave up or the test ended; either way this connection is over.
            }
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 4 || !(seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, cancel) == 0) break;
            seen.Add(one[0]);
        }
        return Encoding.ASCII.GetString(seen.ToArray());
    }
}
