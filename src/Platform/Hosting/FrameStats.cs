using System.Diagnostics;

namespace DepotShift.Platform.Hosting;

/// <summary>
/// Per-frame cost of update and physics (no drawing), garbage-collector counts and allocations per frame over the
/// steady part of a run (after a warm-up). A frame in which the runtime's cast cache grew on the main thread counts
/// the new table apart (<see cref="AllocBytesRuntime"/>), not as the frame's own allocation.
/// </summary>
/// <remarks>
/// Frame times go into a fixed histogram of logarithmic bins, each 1 % wider than the one before, from 10 ns to
/// 100 s, so a run of any length keeps the same few kilobytes. A percentile is the geometric middle of the bin that
/// holds it (within 0.5 % of the exact value), kept within the exact minimum and maximum.
/// </remarks>
public sealed class FrameStats
{
    private const double FloorMs = 1e-5;
    private const double CeilingMs = 1e5;
    private static readonly double LogStep = Math.Log(1.01);
    private static readonly int BinCount = (int)Math.Ceiling(Math.Log(CeilingMs / FloorMs) / LogStep) + 1;

    private readonly long[] _bins = new long[BinCount];
    private readonly int _warmupFrames;
    private long _frames;
    private double _sum;
    private double _min = double.PositiveInfinity;
    private double _max;
    private long _frameStart;
    private long _allocStart;
    private long _allocSteady;
    private long _steadyFrames;
    private readonly long[] _allocFrame = new long[AllocFramesKept];
    private readonly long[] _allocFrameBytes = new long[AllocFramesKept];
    private int _allocFrames;
    private readonly Func<int[]?> _castTable;
    private int[]? _castTableStart;
    private long _allocRuntime;
    private readonly int _gc0;
    private readonly int _gc1;
    private readonly int _gc2;

    public FrameStats(int warmupFrames = 120)
        : this(warmupFrames, static () => RuntimeCastCache.Current)
    {
    }

    /// <summary>With the cast-cache table read through <paramref name="castTable"/> (a test's own).</summary>
    internal FrameStats(int warmupFrames, Func<int[]?> castTable)
    {
        _warmupFrames = warmupFrames;
        _castTable = castTable;
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    public int Frames => (int)Math.Min(_frames, int.MaxValue);

    public void BeginFrame()
    {
        _castTableStart = _castTable();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        long runtime = 0;
        int[]? table = _castTable();
        if (!ReferenceEquals(table, _castTableStart) && table != null)
        {
            runtime = Math.Min(alloc, RuntimeCastCache.SizeOf(table));
            alloc -= runtime;
        }

        Add(ms);
        if (_frames > _warmupFrames)
        {
            _allocRuntime += runtime;
            _allocSteady += alloc;
            _steadyFrames++;
            if (alloc > 0)
            {
                if (_allocFrames < AllocFramesKept)
                {
                    _allocFrame[_allocFrames] = _frames - 1;
                    _allocFrameBytes[_allocFrames] = alloc;
                }

                _allocFrames++;
            }
        }
    }

    /// <summary>Counts one frame of <paramref name="ms"/> milliseconds.</summary>
    internal void Add(double ms)
    {
        if (!(ms >= 0))
        {
            ms = 0; // NaN or a clock step backwards
        }

        _frames++;
        _sum += ms;
        _min = Math.Min(_min, ms);
        _max = Math.Max(_max, ms);
        _bins[Bin(ms)]++;
    }

    private static int Bin(double ms) =>
        ms <= FloorMs ? 0 : Math.Min(BinCount - 1, (int)(Math.Log(ms / FloorMs) / LogStep) + 1);

    public double Mean => _frames == 0 ? 0 : _sum / _frames;

    /// <summary>The frame time at rank ⌈p/100 · frames⌉ in sorted order (to within 0.5 %).</summary>
    public double Percentile(double p)
    {
        if (_frames == 0)
        {
            return 0;
        }

        long rank = (long)Math.Clamp(Math.Ceiling(p / 100.0 * _frames), 1, _frames);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
            {
                double middle = i == 0 ? FloorMs : FloorMs * Math.Exp((i - 0.5) * LogStep);
                return Math.Clamp(middle, _min, _max);
            }
        }

        return _max;
    }

    public double Max => _max;

    /// <summary>How many of the steady frames that allocated are kept with their frame number and bytes.</summary>
    public const int AllocFramesKept = 16;

    /// <summary>Bytes allocated on the main thread over the steady frames.</summary>
    public long AllocBytesSteady => _allocSteady;

    /// <summary>Bytes of the runtime's cast-cache tables that grew on the main thread over the steady frames, left out of the other figures.</summary>
    public long AllocBytesRuntime => _allocRuntime;

    /// <summary>Steady frames that allocated anything.</summary>
    public int AllocatingFrames => _allocFrames;

    /// <summary>The <paramref name="i"/>-th steady frame that allocated (0-based frame number, bytes); the first <see cref="AllocFramesKept"/> are kept.</summary>
    public (long Frame, long Bytes) AllocatingFrame(int i) => (_allocFrame[i], _allocFrameBytes[i]);

    /// <summary>Bytes allocated per frame on the main thread after the warm-up.</summary>
    public long AllocBytesPerFrame => _steadyFrames == 0 ? 0 : _allocSteady / _steadyFrames;

    public int Gen0 => GC.CollectionCount(0) - _gc0;

    public int Gen1 => GC.CollectionCount(1) - _gc1;

    public int Gen2 => GC.CollectionCount(2) - _gc2;
}
