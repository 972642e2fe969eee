namespace DepotShift.Bench;

/// <summary>
/// The core bench's frame as a plain loop, the yardstick for the engine's dispatch: 2,000 objects' per-frame and late
/// calls as virtual calls over arrays, 200 routines as iterators with a scaled-time wait, 50 repeating timers as a list
/// of due times. Same counts and the same work per call as the core bench.
/// </summary>
internal static class BareCore
{
    /// <summary>The loop's frame clock, read by the parts as the engine's components read its time.</summary>
    private sealed class Clock
    {
        public float DeltaTime;
    }

    private abstract class Part
    {
        public Clock Clock = null!;

        public abstract void Update();

        public virtual void LateUpdate()
        {
        }
    }

    private sealed class Spin : Part
    {
        public float Angle;

        public override void Update() => Angle += Clock.DeltaTime;
    }

    private sealed class Drift : Part
    {
        public float X;

        public override void Update()
        {
        }

        public override void LateUpdate() => X += 0.001f;
    }

    private sealed class Waiter
    {
        public int Ticks;
        public double ResumeAt;
        public IEnumerator<int>? Body;
    }

    private static IEnumerator<int> Loop(Waiter w, Func<double> now)
    {
        while (true)
        {
            w.ResumeAt = now() + 0.25;
            yield return 1;
            w.Ticks++;
            w.ResumeAt = 0; // next frame
            yield return 0;
        }
    }

    /// <summary>Builds the loop and returns one frame of it (warmed up).</summary>
    public static Action Create()
    {
        var clock = new Clock { DeltaTime = 1f / 60f };
        var parts = new Part[4000];
        for (int i = 0; i < 2000; i++)
        {
            parts[2 * i] = new Spin { Clock = clock };
            parts[(2 * i) + 1] = new Drift { Clock = clock };
        }

        double time = 0;
        Func<double> now = () => time;
        var waiters = new Waiter[200];
        for (int i = 0; i < waiters.Length; i++)
        {
            waiters[i] = new Waiter();
            waiters[i].Body = Loop(waiters[i], now);
            waiters[i].Body!.MoveNext();
        }

        var timerDue = new double[50];
        var timerEvery = new double[50];
        for (int i = 0; i < 50; i++)
        {
            timerEvery[i] = 0.5 + (i * 0.01);
        }

        const float dt = 1f / 60f;
        void Frame()
        {
            time += dt;
            for (int i = 0; i < parts.Length; i++)
            {
                parts[i].Update();
            }

            for (int i = 0; i < waiters.Length; i++)
            {
                if (waiters[i].ResumeAt <= time)
                {
                    waiters[i].Body!.MoveNext();
                }
            }

            for (int i = 0; i < timerDue.Length; i++)
            {
                while (timerDue[i] <= time)
                {
                    waiters[i].Ticks++;
                    timerDue[i] += timerEvery[i];
                }
            }

            for (int i = 0; i < parts.Length; i++)
            {
                parts[i].LateUpdate();
            }
        }

        for (int i = 0; i < 200; i++)
        {
            Frame();
        }

        return Frame;
    }
}
