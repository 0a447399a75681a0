using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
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
    private readonly Func<Stream, CancellationToken, Task> _respond;

    private readonly X509Certificate2? _certificate;

    /// <param name="respond">Writes the answer to each request.</param>
    /// <param name="certificate">With one, the server speaks TLS with it (an https address).</param>
    public LoopbackServer(Func<Stream, CancellationToken, Task> respond, X509Certificate2? certificate = null)
    {
        _respond = respond;
        _certificate = certificate;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>The head (request line and headers) of every request read so far, oldest first.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Heads { get; } = new();

    /// <summary>The server's base address, such as http://127.0.0.1:40123.</summary>
    public string Url => $"{(_certificate != null ? "https" : "http")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>A new self-signed certificate for 127.0.0.1 with its private key, to serve TLS with and to trust.</summary>
    public static X509Certificate2 LoopbackCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Through PKCS #12, so the key is one the TLS stack on Linux can use.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>A script that answers with a complete HTTP response.</summary>
    public static Func<Stream, CancellationToken, Task> Answer(int status, string body) => (stream, cancel) =>
        Write(stream, $"HTTP/1.1 {status} X\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", cancel);

    /// <summary>Writes <paramref name="text"/> as UTF-8.</summary>
    public static Task Write(Stream stream, string text, CancellationToken cancel) =>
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
                Stream stream = client.GetStream();
                if (_certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
                    stream = tls;
                }
                Heads.Enqueue(await ReadHeadAsync(stream, _stop.Token));
                await _respond(stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or AuthenticationException)
            {
                // The client gave up or the test ended; either way this connection is over.
            }
        }
    }

    private static async Task<string> ReadHeadAsync(Stream stream, CancellationToken cancel)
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
