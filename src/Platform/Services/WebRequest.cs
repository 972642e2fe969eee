namespace DepotShift.Platform.Services;

/// <summary>
/// One GET started by <see cref="WebClient.Get"/>. Read it from the main thread: once <see cref="IsDone"/> is
/// true, exactly one of success (<see cref="Bytes"/>), <see cref="IsNetworkError"/> or <see cref="IsHttpError"/> holds.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private volatile bool _done;
    private Task _task = Task.CompletedTask;

    internal WebRequest(string url) => Url = url ?? string.Empty;

    /// <summary>The address first asked for.</summary>
    public string Url { get; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => _done;

    /// <summary>True when the request failed before an HTTP status (no connection, reset, timeout, cut-short or oversized body, bad redirect).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True when the server answered with a status other than 2xx.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The final HTTP status code, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed; empty on success or while running.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The body on success; empty otherwise.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The background work; completes when <see cref="IsDone"/> turns true, and never faults.</summary>
    public Task Completion => _task;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>Stops the request; it ends with a network error "aborted".</summary>
    public void Abort()
    {
        if (!_done)
        {
            _abort.Cancel();
        }
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose() => Abort();

    internal void Start(Task task) => _task = task;

    internal void Succeed(int status, byte[] bytes)
    {
        StatusCode = status;
        Bytes = bytes;
        _done = true;
    }

    internal void FailNetwork(string error)
    {
        IsNetworkError = true;
        Error = error;
        _done = true;
    }

    internal void FailHttp(int status, string error)
    {
        IsHttpError = true;
        StatusCode = status;
        Error = error;
        _done = true;
    }
}
