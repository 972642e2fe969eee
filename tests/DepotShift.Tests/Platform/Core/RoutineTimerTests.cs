/*
 * Tests of routines and named timers on a component, driven by stepping an engine by hand with
 * chosen frame times. Setup gives each test a started Probe and an empty journal. Routine tests
 * pass the Ticker iterator to StartRoutine and read its log; timer tests schedule the Probe's Tick
 * method by name and count "r:tick" lines in the shared journal. Frame counts are chosen so that
 * the due time falls clearly before or after the last step.
 */
using DepotShift.Platform.Core;

namespace DepotShift.Tests.Platform.Core;

/// <summary>
/// The journal is a static list, so xUnit must not run this class beside another that writes to it;
/// classes in one collection run one after another.
/// </summary>
[Collection("Journal")]
public sealed class RoutineTimerTests
{
    /// <summary>
    /// Steps one frame before handing the probe over, so its created, enabled and start lines are
    /// past, and clears the journal again so that a test sees just what it causes itself.
    /// </summary>
    private static (Engine e, Probe p) Setup()
    {
        Probe.Reset();
        var e = new Engine();
        e.NewScene();
        var o = new SceneObject("R");
        var p = new Probe { label = "r" };
        o.AddComponent(p);
        e.AddObject(o);
        e.Step(1f / 60f);
        Probe.Reset();
        return (e, p);
    }

    /// <summary>
    /// Logs "first" before any wait and "stepN" after the wait numbered N, so the log shows how far
    /// the routine got. With count 1 it holds "first", then "step0" once the single wait is over.
    /// </summary>
    private static IEnumerator<Wait> Ticker(List<string> log, Wait wait, int count)
    {
        log.Add("first");
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            log.Add("step" + i);
        }
    }

    [Fact]
    public void FirstStepRunsInsideTheCallThatStartsIt()
    {
        (Engine _, Probe p) = Setup();
        var log = new List<string>();
        p.StartRoutine(Ticker(log, Wait.NextFrame, 1));
        Assert.Equal(new[] { "first" }, log);
    }

    /// <summary>
    /// A wait of 1 s at 0.1 s a frame is still open after 9 frames (0.9 s) and over after 11 (1.1
    /// s). Ten is left out because the rounded sum could land on either side. At time scale 0 the
    /// scaled wait stays open even after 100 frames, while the real one ends as usual.
    /// </summary>
    public static TheoryData<string, float, float, int, bool> WaitCases => new()
    {
        // kind, wait seconds, time scale, frames at 0.1 s, resumed?
        { "scaled", 1f, 1f, 9, false },
        { "scaled", 1f, 1f, 11, true },
        { "scaled", 1f, 0f, 100, false },
        { "real", 1f, 0f, 11, true },
        { "real", 1f, 1f, 9, false },
        { "frame", 0f, 0f, 1, true },
        { "frame", 0f, 1f, 0, false },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitsElapseOnTheirOwnClock(string kind, float seconds, float scale, int frames, bool resumed)
    {
        (Engine e, Probe p) = Setup();
        e.Time.TimeScale = scale;
        Wait w = kind switch
        {
            "scaled" => Wait.Seconds(seconds),
            "real" => Wait.RealSeconds(seconds),
            _ => Wait.NextFrame,
        };
        var log = new List<string>();
        p.StartRoutine(Ticker(log, w, 1));
        e.StepFrames(frames, 0.1f);
        Assert.Equal(resumed, log.Contains("step0"));
    }

    [Fact]
    public void RoutineKeepsRunningWhileDisabledAndStopsForGoodWhenObjectDeactivated()
    {
        (Engine e, Probe p) = Setup();
        var log = new List<string>();
        // Three frames of NextFrame waits bring the log to "step2" although the component is
        // disabled. The count is noted after the object is deactivated, so one more line, before
        // or after it is active again, fails the test.
        p.StartRoutine(Ticker(log, Wait.NextFrame, 100));
        p.Enabled = false;
        e.StepFrames(3);
        Assert.Contains("step2", log);
        p.Object.SetActive(false);
        int before = log.Count;
        e.StepFrames(3);
        p.Object.SetActive(true);
        e.StepFrames(3);
        Assert.Equal(before, log.Count);
    }

    [Fact]
    public void UntilWaitsForTheCondition()
    {
        (Engine e, Probe p) = Setup();
        bool go = false;
        var log = new List<string>();
        p.StartRoutine(Ticker(log, Wait.Until(() => go), 1));
        e.StepFrames(5);
        Assert.DoesNotContain("step0", log);
        go = true;
        e.Step(1f / 60f);
        Assert.Contains("step0", log);
    }

    [Fact]
    public void RepeatingTimerFirstCallComesAtOnceThenEveryInterval()
    {
        (Engine e, Probe p) = Setup();
        p.Repeat("Tick", 0f, 1f);
        // Even with a delay of zero the call is not made inside Repeat; it comes with the next
        // step.
        Assert.Empty(Probe.Journal);
        e.Step(0.1f);
        Assert.Single(Probe.Journal, "r:tick");
        e.StepFrames(9, 0.1f); // t = 1.0 after scheduling
        Assert.Equal(2, Probe.Journal.Count(s => s == "r:tick"));
    }

    [Fact]
    public void SameNameTwiceFiresTwiceAndCancelRemovesBoth()
    {
        (Engine e, Probe p) = Setup();
        p.Repeat("Tick", 0f, 1f);
        p.Repeat("Tick", 0f, 1f);
        e.Step(0.1f);
        // Two entries under one name each fire once in the step. The 20 frames after the cancel
        // span 2 s, time enough for an entry left behind to show itself.
        Assert.Equal(2, Probe.Journal.Count(s => s == "r:tick"));
        p.CancelRepeat("Tick");
        Assert.False(p.IsRepeating("Tick"));
        e.StepFrames(20, 0.1f);
        Assert.Equal(2, Probe.Journal.Count(s => s == "r:tick"));
    }

    [Fact]
    public void TimersFireWhileDisabledOrInactiveAndFreezeAtTimeScaleZero()
    {
        (Engine e, Probe p) = Setup();
        p.Repeat("Tick", 0.5f, 0.5f);
        p.Enabled = false;
        // 0.6 s passes the first due time of 0.5 s; five more frames reach 1.1 s and pass the
        // second at 1.0 s. The last 50 frames would bring about ten more ticks if timers ran on
        // unscaled time.
        e.StepFrames(6, 0.1f);
        Assert.Single(Probe.Journal, "r:tick");
        p.Object.SetActive(false);
        e.StepFrames(5, 0.1f);
        Assert.Equal(2, Probe.Journal.Count(s => s == "r:tick"));
        e.Time.TimeScale = 0f;
        e.StepFrames(50, 0.1f);
        Assert.Equal(2, Probe.Journal.Count(s => s == "r:tick"));
    }

    [Fact]
    public void TimersEndWhenTheComponentIsDestroyed()
    {
        (Engine e, Probe p) = Setup();
        p.Repeat("Tick", 0f, 0.1f);
        e.Step(0.1f);
        p.Destroy(p.Object);
        e.Step(0.1f);
        // Counted one step after the destroy call, so a tick within that step is allowed and any
        // later one is not.
        int n = Probe.Journal.Count(s => s == "r:tick");
        e.StepFrames(10, 0.1f);
        Assert.Equal(n, Probe.Journal.Count(s => s == "r:tick"));
        Assert.Equal(0, e.Timers.Count);
    }

    [Fact]
    public void CallLaterFiresOnce()
    {
        (Engine e, Probe p) = Setup();
        p.CallLater("Tick", 0.3f);
        e.StepFrames(20, 0.1f);
        Assert.Single(Probe.Journal, "r:tick");
    }

    [Fact]
    public void A_timer_started_again_in_play_reuses_an_ended_entry_allocates_nothing_and_fires_as_new()
    {
        (Engine e, Probe p) = Setup();
        // The method name is looked up here, before the measured part, so that the lookup is not
        // counted there.
        p.PrepareRepeat("Tick");
        p.CallLater("Tick", 0f);
        e.Step(0.1f); // fires once and ends: its entry is kept for the next timer
        Assert.Equal(0, e.Timers.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        p.CancelRepeat("Tick");
        p.Repeat("Tick", 0.5f, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Single(Probe.Journal, "r:tick");
        // Four frames give 0.4 s, short of the 0.5 s delay; two more give 0.6 s and bring the
        // second tick. A delay of zero left over from the ended call would fire in the first of
        // them.
        e.StepFrames(4, 0.1f);
        Assert.Single(Probe.Journal, "r:tick"); // the reused entry waits its own delay
        e.StepFrames(2, 0.1f);
        Assert.Equal(2, Probe.Journal.Count(x => x == "r:tick"));
        Assert.True(p.IsRepeating("Tick"));
    }

    [Fact]
    public void PrepareRepeat_names_a_missing_method_at_load()
    {
        (Engine _, Probe p) = Setup();
        Assert.Throws<MissingMethodException>(() => p.PrepareRepeat("NoSuchMethod"));
    }
}
