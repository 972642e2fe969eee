/*
 * Runs routines written as iterators that yield a Wait. Start runs the body up to its first yield
 * at once, and Resume, called once a frame, steps those whose wait is over. StepRoutine stores the
 * yielded wait with the frame number and any resume time, which Resume and IsReady test later.
 * Stopping only sets IsFinished; the entry stays listed until the end of Resume.
 */
namespace DepotShift.Platform.Core;

/// <summary>The engine's list of running routines.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (owner.Object == null || !owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            _engine.Log.Warn("routine not started: '" + owner + "' is inactive or destroyed");
            // The caller gets a finished routine rather than null, and the body is never stepped.
            r.IsFinished = true;
            return r;
        }

        // Listed before its first step, so a StopAll made from inside the body finds it.
        _routines.Add(r);
        StepRoutine(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsFinished = true;
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner.Object == obj)
            {
                r.IsFinished = true;
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over (step 4 of the frame).</summary>
    internal void Resume()
    {
        long frame = _engine.Time.FrameCount;
        // Routines started by a body during this pass lie beyond n and wait for a later frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = _routines[i];
            // A routine steps at most once per frame here: one started in frame 10 is skipped by
            // that frame's pass and can resume in frame 11.
            if (r.IsFinished || r.WaitFrame >= frame)
            {
                continue;
            }

            if (IsReady(r))
            {
                IAllocationProbe? probe = _engine.AllocationProbe;
                long mark = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                StepRoutine(r);
                if (probe != null && GC.GetAllocatedBytesForCurrentThread() > mark)
                {
                    probe.Allocated("routine", r.Owner, GC.GetAllocatedBytesForCurrentThread() - mark);
                }
            }
        }

        _routines.RemoveAll(_isFinished);
    }

    // made with the engine rather than in the frame the first routine ends
    private readonly Predicate<Routine> _isFinished = static r => r.IsFinished;

    internal void Clear() => _routines.Clear();

    private bool IsReady(Routine r)
    {
        Wait w = r.Current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                return _engine.Time.Time >= r.ResumeAt - 1e-6;
            case WaitKind.RealSeconds:
                return _engine.Time.RealTime >= r.ResumeAt - 1e-6;
            case WaitKind.Until:
                try
                {
                    return w.Condition == null || w.Condition();
                }
                catch (Exception ex)
                {
                    _engine.ReportException(r.Owner, "routine condition", ex);
                    // A condition that throws ends its routine; otherwise it would be asked and
                    // reported again every frame.
                    r.IsFinished = true;
                    return false;
                }

            case WaitKind.Operation:
                return w.Operation == null || w.Operation.IsDone;
            default:
                return true;
        }
    }

    private void StepRoutine(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _engine.ReportException(r.Owner, "routine", ex);
            more = false;
        }

        // The body may have stopped its own routine during the step; the wait it then yielded is
        // dropped.
        if (!more || r.IsFinished)
        {
            r.IsFinished = true;
            return;
        }

        Wait w = r.Body.Current;
        r.Current = w;
        r.WaitFrame = _engine.Time.FrameCount;
        if (w.Kind == WaitKind.ScaledSeconds)
        {
            // Counted from the current time, not from the last due time: a 0.5 s wait due at 2.5
            // but resumed at 2.51 makes the next one end at 3.01.
            r.ResumeAt = _engine.Time.Time + w.SecondsValue;
        }
        else if (w.Kind == WaitKind.RealSeconds)
        {
            r.ResumeAt = _engine.Time.RealTime + w.SecondsValue;
        }
    }
}
