namespace DepotShift.Platform.Core;

/// <summary>
/// Named timed calls on components. A list, not a map: the same name scheduled twice fires twice.
/// A delay of 0 fires in the timer pass of the same frame, then every interval of scaled time.
/// Timers keep firing while their component is disabled or its object inactive and end when it is destroyed.
/// </summary>
public sealed class RepeatingTimers
{
    private readonly Engine _engine;
    private readonly List<Entry> _entries = new(32);
    // entries that ended, kept for the next schedule so a timer started in play allocates nothing
    private readonly Stack<Entry> _free = new(32);

    internal RepeatingTimers(Engine engine)
    {
        _engine = engine;
        // the first timers a level schedules in play come from here too
        for (int i = 0; i < 16; i++)
        {
            _free.Push(new Entry());
        }
    }

    public int Count => _entries.Count;

    /// <summary>Schedules <paramref name="method"/> on <paramref name="target"/>; an interval of 0 or less makes a one-shot call.</summary>
    public void Schedule(Component target, string method, float delay, float interval)
    {
        Action call = target.GetNamedCall(method);
        Entry e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Target = target;
        e.Name = method;
        e.Call = call;
        e.Next = _engine.Time.Time + Math.Max(0f, delay);
        e.Interval = interval;
        e.Dead = false;
        _entries.Add(e);
    }

    public void Cancel(Component target, string method)
    {
        foreach (Entry e in _entries)
        {
            if (e.Target == target && e.Name == method)
            {
                e.Dead = true;
            }
        }
    }

    public void CancelAll(Component target)
    {
        foreach (Entry e in _entries)
        {
            if (e.Target == target)
            {
                e.Dead = true;
            }
        }
    }

    public bool IsScheduled(Component target, string method)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Dead && e.Target == target && e.Name == method)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fires every due timer (step 4 of the frame, after routines).</summary>
    internal void Fire()
    {
        double now = _engine.Time.Time + 1e-6;
        // entries scheduled during this pass are looked at too, so a delay of 0 fires in the same frame
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            int guard = 0;
            while (!e.Dead && now >= e.Next && guard++ < 8)
            {
                if (e.Target.IsDestroyed)
                {
                    e.Dead = true;
                    break;
                }

                if (e.Interval <= 0f)
                {
                    e.Dead = true;
                }
                else
                {
                    e.Next += e.Interval;
                }

                try
                {
                    e.Call();
                }
                catch (Exception ex)
                {
                    _engine.ReportException(e.Target, "timer '" + e.Name + "'", ex);
                }

                if (i >= _entries.Count || _entries[i] != e)
                {
                    break; // the call cleared the timers: the entry may already serve another one
                }
            }
        }

        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Dead || e.Target.IsDestroyed)
            {
                Release(e);
            }
            else
            {
                _entries[kept++] = e;
            }
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    internal void Clear()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Release(_entries[i]);
        }

        _entries.Clear();
    }

    private void Release(Entry e)
    {
        // let go of the component and its delegate: a pooled entry must not keep a destroyed scene alive
        e.Target = null!;
        e.Call = null!;
        e.Name = string.Empty;
        e.Dead = true;
        _free.Push(e);
    }

    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = string.Empty;
        public Action Call = null!;
        public double Next;
        public float Interval;
        public bool Dead;
    }
}
