using System.Diagnostics;

namespace DepotShift.Platform.Hosting;

/// <summary>
/// Per-frame cost of update and physics (no drawing), garbage-collector counts and allocations per frame over the
/// steady part of a run (after a warm-up).
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(4096);
    private readonly int _warmupFrames;
    private long _frameStart;
    private long _allocStart;
    private long _allocSteady;
    private long _steadyFrames;
    private readonly int _gc0;
    private readonly int _gc1;
    private readonly int _gc2;

    public FrameStats(int warmupFrames = 120)
    {
        _warmupFrames = warmupFrames;
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    public int Frames => _ms.Count;

    public void BeginFrame()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _ms.Add(ms);
        if (_ms.Count > _warmupFrames)
        {
            _allocSteady += alloc;
            _steadyFrames++;
        }
    }

    public double Mean
    {
        get
        {
            if (_ms.Count == 0)
            {
                return 0;
            }

            double s = 0;
            foreach (double v in _ms)
            {
                s += v;
            }

            return s / _ms.Count;
        }
    }

    public double Percentile(double p)
    {
        if (_ms.Count == 0)
        {
            return 0;
        }

        var sorted = new List<double>(_ms);
        sorted.Sort();
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }

    public double Max
    {
        get
        {
            double m = 0;
            foreach (double v in _ms)
            {
                m = Math.Max(m, v);
            }

            return m;
        }
    }

    /// <summary>Bytes allocated per frame on the main thread after the warm-up.</summary>
    public long AllocBytesPerFrame => _steadyFrames == 0 ? 0 : _allocSteady / _steadyFrames;

    public int Gen0 => GC.CollectionCount(0) - _gc0;

    public int Gen1 => GC.CollectionCount(1) - _gc1;

    public int Gen2 => GC.CollectionCount(2) - _gc2;
}
