/*
 * Test support for pack downloads: a loopback HTTP server with scripted answers, and in-memory
 * builders for the zips and pictures it hands out. A test queues answers per path with Serve and
 * gives BaseUrl to the code under test. The accept loop then passes each request to its own
 * handler, which takes the next answer from that path's queue and sends it whole, late or cut
 * short. The handlers share the answer table and the request counter, so both are accessed in
 * thread-safe ways. Dispose ends the loop and any waiting delays.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using SkiaSharp;

namespace DepotShift.Tests.Game.Promo;

/// <summary>
/// A static file server on 127.0.0.1 (HttpListener on a free port) that answers each request for a path with the next
/// answer queued for it (the last one repeats): a body, a status, a body cut short, or a body sent after a delay.
/// </summary>
internal sealed class PackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Queue<Answer>> _answers = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public PackServer()
    {
        // Another process can take the port between FreePort's probe closing and Start, so a
        // failed start is tried again on a new port with a new listener. Failures of attempts 0 to
        // 4 are caught; a sixth one reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Close();
            }
        }

        _loop = Task.Run(Loop);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// Counts a request as its handler begins, before the path is looked up, so paths answered with
    /// 404 count too.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// The path is matched exactly, case included, against the URL's absolute path: it needs the
    /// leading slash and has no query. Give at least one answer. Calling again for a path replaces
    /// its queue.
    /// </summary>
    public void Serve(string path, params Answer[] answers)
    {
        _answers[path] = new Queue<Answer>(answers);
    }

    public void Dispose()
    {
        // Cancelling first ends delayed answers and the loop condition; stopping the listener then
        // makes the pending GetContextAsync throw, which ends the loop. Only the loop is waited
        // for, not the handlers.
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which is released again before it is
    /// returned.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a slow answer does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref _requests);
        try
        {
            string path = ctx.Request.Url?.AbsolutePath ?? "/";
            Answer a = Answer.Status(404);
            if (_answers.TryGetValue(path, out Queue<Answer>? q))
            {
                // Queue is not thread-safe and handlers for one path can overlap. The last answer
                // is peeked, not removed: with A and B queued, three requests get A, B, B.
                lock (q)
                {
                    a = q.Count > 1 ? q.Dequeue() : q.Peek();
                }
            }

            if (a.DelaySeconds > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(a.DelaySeconds), _stop.Token);
            }

            ctx.Response.StatusCode = a.Code;
            byte[] body = a.Body ?? Array.Empty<byte>();
            ctx.Response.ContentLength64 = body.Length;
            // A negative CutAt sends the whole body. Otherwise Min keeps the slice within the
            // body, while the header above still declares the full length.
            int sent = a.CutAt >= 0 ? Math.Min(a.CutAt, body.Length) : body.Length;
            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(0, sent));
            if (a.CutAt >= 0)
            {
                ctx.Response.Abort(); // the connection drops before the declared length
                return;
            }

            ctx.Response.Close();
        }
        catch (Exception)
        {
            // the client went away
        }
    }

    public sealed record Answer(int Code, byte[]? Body, int CutAt = -1, double DelaySeconds = 0)
    {
        public static Answer Ok(byte[] body) => new(200, body);

        public static Answer Status(int code) => new(code, System.Text.Encoding.ASCII.GetBytes("status " + code.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// Integer division: a 601-byte body is declared as 601 and stops after 300.
        /// </summary>
        public static Answer Truncated(byte[] body) => new(200, body, body.Length / 2);

        public static Answer Slow(byte[] body, double seconds) => new(200, body, -1, seconds);
    }
}

/// <summary>Builds pack archives and pictures in memory.</summary>
internal static class Packs
{
    public static byte[] Png(int w, int h, SKColor color) => Encode(w, h, SKEncodedImageFormat.Png, color);

    public static byte[] Jpg(int w, int h, SKColor color) => Encode(w, h, SKEncodedImageFormat.Jpeg, color);

    /// <summary>PNG magic bytes followed by garbage: passes every archive check, fails to decode.</summary>
    public static byte[] CorruptPng()
    {
        byte[] b = new byte[600];
        // The fixed seed gives the same bytes on each run; the signature then overwrites the first
        // 8 of the 600.
        new Random(3).NextBytes(b);
        byte[] magic = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        magic.CopyTo(b, 0);
        return b;
    }

    /// <summary>A zip of the given entries; a tweak may set an entry's attributes (a symbolic link, say).</summary>
    public static byte[] Zip(params (string Name, byte[] Data, Action<ZipArchiveEntry>? Tweak)[] entries)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so ToArray has to come after
        // this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data, tweak) in entries)
            {
                ZipArchiveEntry e = zip.CreateEntry(name, CompressionLevel.Fastest);
                tweak?.Invoke(e);
                using Stream s = e.Open();
                s.Write(data);
            }
        }

        return ms.ToArray();
    }

    public static (string, byte[], Action<ZipArchiveEntry>?) Entry(string name, byte[] data) => (name, data, null);

    /// <summary>
    /// The entry's data is the link target. The upper 16 bits of the attributes hold the Unix mode,
    /// and 0xA1FF marks a symbolic link; the value exceeds int.MaxValue, hence the unchecked cast.
    /// </summary>
    public static (string, byte[], Action<ZipArchiveEntry>?) Symlink(string name, string target) =>
        (name, System.Text.Encoding.ASCII.GetBytes(target), e => e.ExternalAttributes = unchecked((int)0xA1FF0000));

    private static byte[] Encode(int w, int h, SKEncodedImageFormat format, SKColor color)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(color);
        using SKData data = bmp.Encode(format, 90);
        return data.ToArray();
    }
}
