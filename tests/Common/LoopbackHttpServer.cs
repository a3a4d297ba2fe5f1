using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tests.Common;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own (port 0), plain or over TLS. Each route's
/// handler writes its response by hand through a <see cref="LoopbackExchange"/>, so it can stream a body
/// slowly, stop mid-body or drop the connection. One request per connection; unknown paths get a 404.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly ConcurrentDictionary<string, Func<LoopbackExchange, Task>> _routes = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _connections = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _acceptLoop;

    /// <param name="certificate">Serve https with this certificate (which must carry its private key); null: plain http.</param>
    public LoopbackHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" or "https://127.0.0.1:port".</summary>
    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Every request that reached a handler, in arrival order.</summary>
    public ConcurrentQueue<LoopbackExchange> Received { get; } = new();

    /// <summary>Answers requests for <paramref name="path"/> (the part before any '?') with <paramref name="handler"/>.</summary>
    public void Map(string path, Func<LoopbackExchange, Task> handler) => _routes[path] = handler;

    /// <summary>Cancelled when the server stops; handlers waiting on a test pass it on.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>The byte at <paramref name="position"/> of the pattern that <see cref="LoopbackExchange.SendPatternAsync"/> streams.</summary>
    public static byte PatternByte(long position) => (byte)(position % 251);

    /// <summary>A self-signed RSA certificate for "localhost" and 127.0.0.1, valid from yesterday to tomorrow, with its private key.</summary>
    public static X509Certificate2 CreateSelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _connections[client] = 0;
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stopping.Token).ConfigureAwait(false);
                stream = tls;
            }
            var exchange = await LoopbackExchange.ReadAsync(client, stream, _stopping.Token).ConfigureAwait(false);
            if (exchange is null) return;
            Received.Enqueue(exchange);
            if (_routes.TryGetValue(exchange.Path, out var handler)) await handler(exchange).ConfigureAwait(false);
            else await exchange.SendAsync(404, Encoding.UTF8.GetBytes("no route " + exchange.Path), "text/plain").ConfigureAwait(false);
            await stream.FlushAsync(_stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // The client went away, refused the certificate, or the server is stopping.
        }
        finally
        {
            _connections.TryRemove(client, out _);
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
        foreach (var c in _connections.Keys) c.Dispose();
        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>One request received by a <see cref="LoopbackHttpServer"/> and the means to answer it.</summary>
public sealed class LoopbackExchange
{
    private const int MaxHeadBytes = 64 * 1024;

    private readonly TcpClient _client;
    private readonly Stream _stream;
    private readonly CancellationToken _stopping;

    private LoopbackExchange(TcpClient client, Stream stream, CancellationToken stopping, string method, string target,
        Dictionary<string, string> headers, byte[] body)
    {
        _client = client;
        _stream = stream;
        _stopping = stopping;
        Method = method;
        Target = target;
        Headers = headers;
        Body = body;
    }

    public string Method { get; }
    /// <summary>The request target as sent, query included.</summary>
    public string Target { get; }
    public string Path => Target.Split('?')[0];
    /// <summary>Request headers by case-insensitive name.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
    public byte[] Body { get; }

    /// <summary>Sends the status line and headers; a body of <paramref name="contentLength"/> bytes must follow.</summary>
    public Task SendHeadAsync(int status, long contentLength, string contentType = "application/octet-stream")
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {contentLength}\r\nContent-Type: {contentType}\r\nConnection: close\r\n\r\n";
        return _stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stopping).AsTask();
    }

    public Task SendBodyAsync(ReadOnlyMemory<byte> data) => _stream.WriteAsync(data, _stopping).AsTask();

    /// <summary>A whole response.</summary>
    public async Task SendAsync(int status, byte[] body, string contentType = "application/octet-stream")
    {
        await SendHeadAsync(status, body.Length, contentType).ConfigureAwait(false);
        await SendBodyAsync(body).ConfigureAwait(false);
    }

    /// <summary>Streams <paramref name="count"/> bytes of the server's pattern, starting at pattern position <paramref name="offset"/>, without holding them in memory.</summary>
    public async Task SendPatternAsync(long offset, long count)
    {
        const int Block = 251 * 256;
        var block = new byte[Block];
        for (int i = 0; i < Block; i++) block[i] = LoopbackHttpServer.PatternByte(i);
        long end = offset + count;
        for (long at = offset; at < end;)
        {
            int start = (int)(at % Block);
            int n = (int)Math.Min(Block - start, end - at);
            await _stream.WriteAsync(block.AsMemory(start, n), _stopping).ConfigureAwait(false);
            at += n;
        }
    }

    /// <summary>Waits for a signal from the test, or until the server stops.</summary>
    public Task WaitAsync(Task signal) => signal.WaitAsync(_stopping);

    /// <summary>Resets the connection at once, whatever has been sent.</summary>
    public void Drop()
    {
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Client.Close();
    }

    internal static async Task<LoopbackExchange?> ReadAsync(TcpClient client, Stream stream, CancellationToken stopping)
    {
        var buffer = new byte[MaxHeadBytes];
        int filled = 0, headEnd;
        while ((headEnd = IndexOfHeadEnd(buffer.AsSpan(0, filled))) < 0)
        {
            if (filled == buffer.Length) return null;
            int n = await stream.ReadAsync(buffer.AsMemory(filled), stopping).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
        }
        var lines = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
        var body = new byte[length];
        int already = Math.Min(filled - (headEnd + 4), length);
        Array.Copy(buffer, headEnd + 4, body, 0, already);
        await stream.ReadExactlyAsync(body.AsMemory(already), stopping).ConfigureAwait(false);
        return new LoopbackExchange(client, stream, stopping, requestLine[0], requestLine.Length > 1 ? requestLine[1] : "/", headers, body);
    }

    private static int IndexOfHeadEnd(ReadOnlySpan<byte> data) => data.IndexOf("\r\n\r\n"u8);

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
