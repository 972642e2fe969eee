/*
 * Accepts loopback connections and answers each from a table of handlers keyed by request path.
 * The constructor starts AcceptLoop, which gives every socket to its own Serve task; Serve sets up
 * TLS if wanted, reads the request head and calls the handler. Body, Status and Redirect register
 * ready-made handlers built on Send and Raw, while Route takes a custom one that may misbehave.
 * Register routes before the client connects, because the table is a plain dictionary that the
 * Serve tasks read without a lock.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DepotShift.Tests.Platform.Services;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port 0) written on a raw socket, so that it can also misbehave:
/// cut a body short, stall, reset the connection or redirect anywhere. One request per connection.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The key is the request target exactly as sent, so case matters and a query string is part of
    /// it.
    /// </summary>
    private readonly Dictionary<string, Func<Stream, Socket, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2? _certificate;

    /// <summary>Starts the server; with <paramref name="tls"/> it speaks https with a self-signed certificate for 127.0.0.1.</summary>
    public FaultServer(bool tls = false)
    {
        if (tls)
        {
            using var key = System.Security.Cryptography.RSA.Create(2048);
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
                "CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
            // Clients check an address against the alternative names of a certificate, so the
            // common name alone would not do.
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Exporting and loading again gives a certificate with its own copy of the private
            // key, which stays usable after key and made are disposed at the end of this block.
            _certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(made.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);
        }

        _listener.Start();
        // The system picks the port when the listener starts, so it can only be read after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Cancelled when the server is disposed: a handler that stalls waits on this.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it. It counts
    /// requests whose head has been read, including those answered with 404, but not failed TLS
    /// handshakes.
    /// </summary>
    public int Requests;

    public string Url(string path) => (_certificate != null ? "https" : "http") + "://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + path;

    /// <summary>
    /// Registering a path again replaces its handler. Handlers should write to the stream, which is
    /// the encrypted one under TLS; the socket is there for actions such as a reset.
    /// </summary>
    public void Route(string path, Func<Stream, Socket, Task> handler) => _routes[path] = handler;

    public void Body(string path, byte[] body, string contentType = "application/octet-stream") =>
        Route(path, (s, _) => Send(s, 200, "OK", body, contentType));

    public void Status(string path, int code, string reason) =>
        Route(path, (s, _) => Send(s, code, reason, Encoding.ASCII.GetBytes(reason)));

    /// <summary>
    /// The location is sent unchanged, so it may be relative or name another scheme or host.
    /// </summary>
    public void Redirect(string path, string location, int code = 302) =>
        Route(path, (s, _) => Raw(s, "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + " Found\r\nLocation: " + location +
                                     "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

    public static async Task Send(Stream s, int code, string reason, byte[] body, string contentType = "text/plain")
    {
        // The length is that of the whole body. A handler that wants to cut a body short writes
        // its own head with Raw and then sends fewer bytes than it announced.
        await Raw(s, "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + " " + reason + "\r\nContent-Type: " + contentType +
                     "\r\nContent-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(body);
    }

    public static async Task Raw(Stream s, string text) => await s.WriteAsync(Encoding.ASCII.GetBytes(text));

    public void Dispose()
    {
        // Cancelling comes first because it wakes both the accept loop and the handlers waiting on
        // Stopping. The wait below covers the loop only, for at most two seconds; Serve tasks end
        // by themselves.
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which is how the
                // loop normally ends.
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a handler that stalls does not keep other connections from being
            // served.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        // The outer using owns the socket, which is why the network stream is told not to close
        // it.
        using (client)
        using (var network = new NetworkStream(client, ownsSocket: false))
        {
            Stream stream = network;
            try
            {
                if (_certificate != null)
                {
                    var tls = new System.Net.Security.SslStream(network, leaveInnerStreamOpen: true);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }

                string path = await ReadRequestPath(stream);
                // Serve tasks can overlap, so a plain increment could lose counts.
                Interlocked.Increment(ref Requests);
                if (_routes.TryGetValue(path, out var handler))
                {
                    await handler(stream, client);
                }
                else
                {
                    await Send(stream, 404, "Not Found", Encoding.ASCII.GetBytes("no route " + path));
                }

                await stream.FlushAsync();
                // Flushing and then ending the sending side lets the client read the whole answer
                // followed by a clean end. If the handler has already closed the socket, these
                // calls throw and the catch below ends the task.
                client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away or the handler reset the connection.
            }
        }
    }

    private static async Task<string> ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        // Reading single bytes stops exactly at the blank line, so a request body stays in the
        // stream for the handler.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Zero bytes means that the client closed its side; whatever has arrived is still
            // parsed.
            if (await s.ReadAsync(one) == 0)
            {
                break;
            }

            head.Append((char)one[0]);
        }

        string first = head.ToString().Split("\r\n")[0];
        string[] parts = first.Split(' ');
        // "GET /a HTTP/1.1" splits into three parts and gives "/a". An empty head splits into one
        // part and falls back to "/".
        return parts.Length > 1 ? parts[1] : "/";
    }
}
