/*
 * Runs the web client against a local server that answers well, badly or not at all. The
 * constructor registers a route for each behaviour, a test requests one by path, and Finish waits
 * until the work is over before the result is checked. Results fall into three groups: success
 * with the whole body, an HTTP error with its status code, and a network error for everything that
 * broke or was refused on the way. Neither kind of error leaves a partial body behind.
 */
using System.Net.Sockets;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public sealed class WebClientTests : IDisposable
{
    /// <summary>
    /// 5000 bytes stay well under the client's cap of 64 KiB, so a good answer is never refused for
    /// its size.
    /// </summary>
    private static readonly byte[] Payload = MakePayload(5000);
    private readonly FaultServer _server = new();
    // A generous deadline: on a loaded machine a healthy local answer can take seconds. Only the stall test uses a
    // short one, against a server that never finishes.
    private readonly WebClient _client = new(TimeSpan.FromSeconds(30), maxBytes: 64 * 1024);

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own server and a
    /// request count that starts at zero.
    /// </summary>
    public WebClientTests()
    {
        _server.Body("/ok", Payload);
        _server.Status("/404", 404, "Not Found");
        _server.Status("/500", 500, "Internal Server Error");
        _server.Route("/truncated", async (s, _) =>
        {
            // Promises 1000 bytes while only 100 follow, so the 200 status alone must not make
            // this a success.
            await FaultServer.Raw(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(Payload.AsMemory(0, 100));
        });
        _server.Route("/stall", async (s, _) =>
        {
            await FaultServer.Raw(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(Payload.AsMemory(0, 10));
            await s.FlushAsync();
            // hold the body back until the test ends, however long the client takes to give up
            try
            {
                await Task.Delay(Timeout.Infinite, _server.Stopping);
            }
            catch (OperationCanceledException)
            {
            }
        });
        _server.Route("/reset", (_, socket) =>
        {
            // Lingering with a timeout of zero makes Close reset the connection instead of ending
            // it in the normal way, so the client sees an abrupt failure and not an empty answer.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return Task.CompletedTask;
        });
        // Announces 10,000,000 bytes and sends none of them, so the client has to refuse on the
        // header alone.
        _server.Route("/big", async (s, _) =>
            await FaultServer.Raw(s, "HTTP/1.1 200 OK\r\nContent-Length: 10000000\r\nConnection: close\r\n\r\n"));
        _server.Route("/bigchunked", async (s, _) =>
        {
            // A chunked answer states no length in advance, so the client has to count while it
            // reads. The 20 chunks of 8192 bytes come to 163,840, and the ninth one passes the cap
            // of 65,536.
            await FaultServer.Raw(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
            byte[] chunk = new byte[8192];
            for (int i = 0; i < 20; i++)
            {
                // Chunk sizes are written in hexadecimal: 2000 is 8192, the length of the array.
                await FaultServer.Raw(s, "2000\r\n");
                await s.WriteAsync(chunk);
                await FaultServer.Raw(s, "\r\n");
            }

            await FaultServer.Raw(s, "0\r\n\r\n");
        });
        // The routes form a chain, /r4 to /r3 to /r2 to /r1 to /ok, so the number in a name is the
        // count of redirects needed to reach the body.
        _server.Redirect("/r1", "/ok");
        _server.Redirect("/r2", "/r1", 301);
        _server.Redirect("/r3", _server.Url("/r2"), 307);
        _server.Redirect("/r4", "/r3");
        _server.Redirect("/loop", "/loop");
        _server.Redirect("/ftp", "ftp://127.0.0.1:21/x");
        _server.Redirect("/file", "file:///etc/passwd");
        // A 302 without a Location gives the client nowhere to go, so it is reported as an HTTP
        // error with code 302.
        _server.Route("/nolocation", async (s, _) =>
            await FaultServer.Raw(s, "HTTP/1.1 302 Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("/ok")]
    [InlineData("/r1")]
    [InlineData("/r3")] // three redirects, absolute and relative, 301/302/307
    public void A_good_answer_delivers_the_whole_body(string path)
    {
        WebRequest r = Finish(_client.Get(_server.Url(path)));
        Assert.False(r.IsNetworkError, r.Error);
        Assert.False(r.IsHttpError, r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("", r.Error);
        Assert.Equal(Payload, r.Bytes);
    }

    /// <summary>
    /// The server did answer in these cases, so they count as HTTP errors and keep their code.
    /// "/nothing-here" has no route and gets the server's own 404.
    /// </summary>
    [Theory]
    [InlineData("/404", 404)]
    [InlineData("/500", 500)]
    [InlineData("/nothing-here", 404)]
    [InlineData("/nolocation", 302)]
    public void An_error_status_is_an_http_error_with_its_code(string path, int code)
    {
        WebRequest r = Finish(_client.Get(_server.Url(path)));
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(code, r.StatusCode);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error, StringComparison.Ordinal);
        Assert.Empty(r.Bytes);
    }

    /// <summary>
    /// /r3 succeeds with three redirects while /r4, with four, fails, which places the limit
    /// between them. A redirect to another scheme is refused whatever the target holds.
    /// </summary>
    [Theory]
    [InlineData("/truncated")]
    [InlineData("/reset")]
    [InlineData("/big", "too large")]
    [InlineData("/bigchunked", "too large")]
    [InlineData("/r4", "too many redirects")]
    [InlineData("/loop", "too many redirects")]
    [InlineData("/ftp", "non-http")]
    [InlineData("/file", "non-http")]
    public void A_failed_transfer_is_a_network_error_with_no_body(string path, string? errorText = null)
    {
        WebRequest r = Finish(_client.Get(_server.Url(path)));
        Assert.True(r.IsNetworkError, path + ": " + r.Error);
        Assert.False(r.IsHttpError);
        Assert.NotEqual("", r.Error);
        // The truncated and reset rows give no text, so for them any non-empty error will do.
        if (errorText != null)
        {
            Assert.Contains(errorText, r.Error, StringComparison.Ordinal);
        }

        Assert.Empty(r.Bytes);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x.zip")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("")]
    public void A_bad_address_is_a_network_error_without_a_connection(string url)
    {
        WebRequest r = Finish(_client.Get(url));
        Assert.True(r.IsNetworkError);
        // The address is rejected before anything is sent, so the server has counted no request.
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        // Port 0 lets the system choose a free port; once the probe stops, nothing listens there
        // and the connection is refused.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        WebRequest r = Finish(_client.Get("http://127.0.0.1:" + port + "/x.zip"));
        Assert.True(r.IsNetworkError);
    }

    [Fact]
    public void A_stalled_body_is_a_network_error_once_the_deadline_passes()
    {
        // The headers and 10 bytes arrive at once, so the deadline has to cover reading the body
        // and not just the wait for an answer.
        using var impatient = new WebClient(TimeSpan.FromSeconds(1), maxBytes: 64 * 1024);
        WebRequest r = Finish(impatient.Get(_server.Url("/stall")));
        Assert.True(r.IsNetworkError, r.Error);
        Assert.False(r.IsHttpError);
        Assert.Contains("timed out after 1 s", r.Error, StringComparison.Ordinal);
        // The 10 bytes that did arrive are not handed out as if they were a result.
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void The_handle_is_returned_before_the_answer_and_abort_ends_the_request()
    {
        WebRequest r = _client.Get(_server.Url("/stall"));
        // The route never completes by itself, so this check does not race against a fast answer.
        Assert.False(r.IsDone);
        // Gives the request time to get under way, so the abort normally meets an open transfer
        // and not one that has yet to start.
        Thread.Sleep(100);
        r.Abort();
        Finish(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal("aborted", r.Error);
    }

    /// <summary>
    /// The rule compares schemes and not hosts: going from http up to https or on to another host
    /// is allowed, while https down to http is refused even on the same host.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/p.zip", "http://a.example/p.zip", false)]
    [InlineData("https://a.example/p.zip", "https://b.example/p.zip", true)]
    [InlineData("http://a.example/p.zip", "https://a.example/p.zip", true)]
    [InlineData("http://a.example/p.zip", "http://b.example/p.zip", true)]
    [InlineData("https://a.example/p.zip", "ftp://a.example/p.zip", false)]
    public void A_redirect_never_leaves_https_for_http(string from, string to, bool allowed)
    {
        Assert.Equal(allowed, WebClient.IsRedirectAllowed(new Uri(from), new Uri(to)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tls_server_redirecting_to_plain_http_is_refused(bool down)
    {
        using var secure = new FaultServer(tls: true);
        secure.Body("/ok", Payload);
        secure.Redirect("/down", _server.Url("/ok"));
        secure.Redirect("/across", "/ok");
        // The callback accepts whatever certificate the test server presents, so the outcome
        // depends on the redirect and not on trust in the certificate.
        using var client = new WebClient(TimeSpan.FromSeconds(30), 64 * 1024, (_, _, _, _) => true);

        WebRequest r = Finish(client.Get(secure.Url(down ? "/down" : "/across")));

        if (down)
        {
            Assert.True(r.IsNetworkError);
            Assert.Contains("https to http", r.Error, StringComparison.Ordinal);
            Assert.Empty(r.Bytes);
            Assert.Equal(0, _server.Requests); // the plain server was never asked
        }
        else
        {
            // The /across case shows that the refusal comes from the change of scheme: a redirect
            // that stays on TLS still delivers the body.
            Assert.False(r.IsNetworkError || r.IsHttpError, r.Error);
            Assert.Equal(Payload, r.Bytes);
        }
    }

    private static WebRequest Finish(WebRequest r)
    {
        // Wait on the work itself, capped well past every client deadline, then check what a routine polling once a
        // frame would see.
        Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(90)), "request did not finish");
        Assert.True(r.IsDone, "the work ended but the request is not marked done");
        return r;
    }

    private static byte[] MakePayload(int n)
    {
        var b = new byte[n];
        // A fixed seed gives the same bytes on each run, so a failed comparison can be repeated.
        new Random(7).NextBytes(b);
        return b;
    }
}
