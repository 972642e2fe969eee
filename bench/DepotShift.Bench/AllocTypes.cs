using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace DepotShift.Bench;

/// <summary>
/// Names what the scanned thread allocates: listens to the runtime's sampled allocation events (every object is
/// reported while allocations are rare) and keeps the type, size and time of each made on one thread. The types are
/// looked up from their handles after the run.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private readonly ConcurrentQueue<(DateTime When, IntPtr Type, long Bytes)> _seen = new();
    private readonly ulong _thread;
    private volatile bool _on;

    public AllocTypes(ulong thread)
    {
        _thread = thread;
        _on = true;
    }

    public readonly ConcurrentDictionary<string, int> Names = new();

    public IEnumerable<(DateTime When, IntPtr Type, long Bytes)> Seen => _seen;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // GCSampledObjectAllocationHigh | Type
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x200000 | 0x80000));
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        Names.AddOrUpdate(e.EventName + " " + e.OSThreadId, 1, (_, n) => n + 1);
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal) || e.OSThreadId != (long)_thread)
        {
            return;
        }

        int ti = e.PayloadNames!.IndexOf("TypeID"), si = e.PayloadNames.IndexOf("TotalSizeForTypeSample");
        IntPtr type = ti >= 0 ? (IntPtr)Convert.ToInt64(e.Payload![ti], System.Globalization.CultureInfo.InvariantCulture) : IntPtr.Zero;
        long bytes = si >= 0 ? Convert.ToInt64(e.Payload![si], System.Globalization.CultureInfo.InvariantCulture) : 0;
        _seen.Enqueue((e.TimeStamp, type, bytes));
    }

    public static string Name(IntPtr handle)
    {
        try
        {
            return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(handle))?.ToString() ?? "?";
        }
        catch (ArgumentException)
        {
            return "?" + handle.ToString("x");
        }
    }
}
