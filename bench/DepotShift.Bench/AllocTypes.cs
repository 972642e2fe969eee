using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace DepotShift.Bench;

/// <summary>
/// Which types the main thread allocates: the runtime's sampled object-allocation events (every type's first
/// allocations in each sampling window are always sent, so one-off allocations show), read in-process, kept with the
/// native thread that allocated and the time. BENCH_ALLOCTYPES=1 turns it on in the alloc mode; the runtime only sends
/// these events when a session asks for them from the start, so run the mode with
/// <c>DOTNET_EnableEventPipe=1 DOTNET_EventPipeConfig=Microsoft-Windows-DotNETRuntime:0x200000:5 DOTNET_EventPipeOutputPath=FILE</c>
/// (FILE takes the same events as a trace and may be thrown away).
/// </summary>
internal sealed partial class AllocTypes : EventListener
{
    private readonly object _gate = new();
    private readonly List<(DateTime At, int Thread, IntPtr Type, long Bytes)> _seen = new(100_000);

    [LibraryImport("libc", EntryPoint = "gettid")]
    internal static partial int GetTid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // GCSampledObjectAllocationHigh
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x200000);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        IntPtr type = IntPtr.Zero;
        long bytes = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "TypeID")
            {
                type = e.Payload[i] is IntPtr p ? p : (IntPtr)Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (e.PayloadNames[i] == "TotalSizeForTypeSample")
            {
                bytes = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        lock (_gate)
        {
            _seen.Add((e.TimeStamp.ToUniversalTime(), (int)e.OSThreadId, type, bytes));
        }
    }

    /// <summary>The types the given thread allocated between the two times, with their sampled bytes.</summary>
    public List<string> Between(int thread, DateTime from, DateTime to)
    {
        var list = new List<string>();
        lock (_gate)
        {
            foreach (var (at, t, type, bytes) in _seen)
            {
                if (t == thread && at >= from && at <= to)
                {
                    list.Add(Name(type) + " " + bytes);
                }
            }
        }

        return list;
    }

    private static string Name(IntPtr type)
    {
        try
        {
            return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(type))?.ToString() ?? "?";
        }
        catch (Exception)
        {
            return "0x" + type.ToString("x");
        }
    }
}
