using System.Diagnostics.Tracing;

namespace DepotShift.Bench;

/// <summary>
/// Lists the methods the JIT compiles while it is on (the runtime's own JIT events, read in-process): shows which code
/// ReadyToRun did not cover. BENCH_JITLOG=1 turns it on in the render pass.
/// </summary>
internal sealed class JitLog : EventListener
{
    private readonly object _gate = new();
    private readonly List<string> _names = new();

    public bool Recording { get; set; }

    public List<string> Take()
    {
        lock (_gate)
        {
            var copy = new List<string>(_names);
            _names.Clear();
            return copy;
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT keyword
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        string ns = string.Empty, name = string.Empty;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "MethodNamespace")
            {
                ns = e.Payload[i] as string ?? string.Empty;
            }
            else if (e.PayloadNames[i] == "MethodName")
            {
                name = e.Payload[i] as string ?? string.Empty;
            }
        }

        lock (_gate)
        {
            _names.Add("[t" + Environment.CurrentManagedThreadId + "] " + ns + "::" + name);
        }
    }
}
