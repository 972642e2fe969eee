using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace DepotShift.Platform.Services;

/// <summary>
/// HTTP GET on a background task, polled from the main thread (a routine waits until <see cref="WebRequest.IsDone"/>).
/// Redirects are followed by hand, at most three, only to http(s) addresses and never from https down to http; the whole request, body included,
/// runs under one deadline; bodies over the size cap are refused.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>Default deadline of a request, body included.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Default body size cap.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>How many redirects a request follows.</summary>
    public const int MaxRedirects = 3;

    private readonly HttpClient _http;

    /// <summary>Creates a client with a deadline per request and a body size cap.</summary>
    public WebClient(TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
        : this(timeout, maxBytes, null)
    {
    }

    /// <summary>A client that also trusts the certificates <paramref name="trust"/> accepts (tests with a local TLS server).</summary>
    internal WebClient(TimeSpan? timeout, long maxBytes, System.Net.Security.RemoteCertificateValidationCallback? trust)
    {
        if (maxBytes <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBytes));
        }

        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        if (trust != null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = trust;
        }

        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("DepotShift", "1.0"));
    }

    /// <summary>The deadline of each request, from its start to its last body byte.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The largest body accepted, in bytes.</summary>
    public long MaxBytes { get; }

    /// <summary>Starts a GET of <paramref name="url"/> on a background task and returns its handle at once.</summary>
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        request.Start(Run(request));
        return request;
    }

    /// <summary>Releases the connections. Requests still running end with a network error.</summary>
    public void Dispose() => _http.Dispose();

    private async Task Run(WebRequest r)
    {
        await Task.Yield(); // the caller gets its handle before any work happens
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(r.AbortToken);
        deadline.CancelAfter(Timeout);
        try
        {
            if (!UrlOpener.TryParseWebUrl(r.Url, out Uri? uri))
            {
                r.FailNetwork("not an http(s) address: " + r.Url);
                return;
            }

            for (int redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                using HttpResponseMessage response = await _http
                    .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                    .ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308)
                {
                    Uri? location = response.Headers.Location;
                    if (location == null)
                    {
                        r.FailHttp(code, StatusLine(response) + " without a Location");
                        return;
                    }

                    if (redirects >= MaxRedirects)
                    {
                        r.FailNetwork("too many redirects (more than " + MaxRedirects.ToString(CultureInfo.InvariantCulture) + ")");
                        return;
                    }

                    Uri next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!UrlOpener.TryParseWebUrl(next.OriginalString, out Uri? nextChecked) &&
                        !UrlOpener.TryParseWebUrl(next.AbsoluteUri, out nextChecked))
                    {
                        r.FailNetwork("redirect to a non-http(s) address refused: " + next.OriginalString);
                        return;
                    }

                    if (!IsRedirectAllowed(uri, nextChecked))
                    {
                        r.FailNetwork("redirect from https to http refused: " + nextChecked.AbsoluteUri);
                        return;
                    }

                    uri = nextChecked;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    r.FailHttp(code, StatusLine(response));
                    return;
                }

                long? declared = response.Content.Headers.ContentLength;
                if (declared > MaxBytes)
                {
                    r.FailNetwork("response too large: " + declared.Value.ToString(CultureInfo.InvariantCulture) + " bytes");
                    return;
                }

                using Stream body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream(declared.HasValue ? (int)declared.Value : 16 * 1024);
                byte[] chunk = new byte[16 * 1024];
                while (true)
                {
                    int n = await body.ReadAsync(chunk, deadline.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    if (buffer.Length + n > MaxBytes)
                    {
                        r.FailNetwork("response too large: over " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                        return;
                    }

                    buffer.Write(chunk, 0, n);
                }

                if (declared.HasValue && buffer.Length != declared.Value)
                {
                    r.FailNetwork("the response ended early");
                    return;
                }

                r.Succeed(code, buffer.ToArray());
                return;
            }
        }
        catch (OperationCanceledException)
        {
            r.FailNetwork(r.AbortToken.IsCancellationRequested
                ? "aborted"
                : "timed out after " + Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must end so the routine polling it moves on.
            r.FailNetwork(ex.Message);
        }
    }

    /// <summary>A redirect may go to http(s), but never from an https address down to plain http.</summary>
    public static bool IsRedirectAllowed(Uri from, Uri to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        bool web = to.Scheme == Uri.UriSchemeHttp || to.Scheme == Uri.UriSchemeHttps;
        return web && !(from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp);
    }

    private static string StatusLine(HttpResponseMessage response) =>
        "HTTP/" + response.Version.ToString(2) + " " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) +
        (string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase);
}
