/*
 * Pins down which lifecycle calls a component gets, in what order and how often, as objects are
 * added, switched off, destroyed or throw. Probe components write entries of the form label:call
 * into the static Probe.Journal, and the tests step an engine by hand and compare that list.
 * Because the journal is shared, a test that reads it resets it before building its scene. The
 * last two tests use no probe and check object lookup and frame time instead.
 */
using DepotShift.Platform.Core;

namespace DepotShift.Tests.Platform.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps probes in two tests from
/// writing into the static journal at the same time.
/// </summary>
[Collection("Journal")]
public sealed class LifecycleTests
{
    /// <summary>
    /// The journal is cleared before the engine exists, so it holds everything that happens to the
    /// probe from the moment it is added. No frame has run on return.
    /// </summary>
    private static (Engine engine, Probe probe) Setup(string label = "a")
    {
        Probe.Reset();
        var engine = new Engine();
        engine.NewScene();
        SceneObject o = new SceneObject("A");
        var p = new Probe { label = label };
        o.AddComponent(p);
        engine.AddObject(o);
        return (engine, p);
    }

    [Fact]
    public void OneFrameRunsCallsInContractOrder()
    {
        (Engine e, Probe _) = Setup();
        e.Step(0.02f); // exactly one physics step
        // Comparing the whole list also rules out extra or repeated calls.
        Assert.Equal(
            new[] { "a:created", "a:enabled", "a:start", "a:physics", "a:update", "a:late" },
            Probe.Journal);
    }

    [Fact]
    public void NoPhysicsStepAtTimeScaleZero()
    {
        (Engine e, Probe _) = Setup();
        e.Time.TimeScale = 0f;
        // At normal speed these 0.5 seconds would hold about 25 physics steps of 0.02. Updates
        // still run once per frame when time is stopped.
        e.StepFrames(10, 0.05f);
        Assert.DoesNotContain("a:physics", Probe.Journal);
        Assert.Equal(10, Probe.Journal.Count(s => s == "a:update"));
    }

    [Fact]
    public void DisablingAndEnablingCallsEachOnceAndStartOnlyOnce()
    {
        (Engine e, Probe p) = Setup();
        e.Step(0.016f);
        p.Enabled = false;
        // Setting the same value again is no change and must not add a second disabled entry.
        p.Enabled = false;
        e.Step(0.016f);
        p.Enabled = true;
        e.Step(0.016f);
        Assert.Equal(1, Probe.Journal.Count(s => s == "a:start"));
        Assert.Equal(1, Probe.Journal.Count(s => s == "a:disabled"));
        Assert.Equal(2, Probe.Journal.Count(s => s == "a:enabled"));
        // Three frames ran and the probe was off in the middle one, which leaves two updates.
        Assert.Equal(2, p.updates);
    }

    [Fact]
    public void InactiveObjectGetsNoCallsUntilActivated()
    {
        Probe.Reset();
        var e = new Engine();
        e.NewScene();
        var o = new SceneObject("Hidden");
        // Switched off before it is added, so even the created call has to wait.
        o.SetActive(false);
        o.AddComponent(new Probe { label = "h" });
        e.AddObject(o);
        e.StepFrames(3);
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        // Created and enabled come from within SetActive, with no frame in between, while start
        // waits for the next step.
        Assert.Equal(new[] { "h:created", "h:enabled" }, Probe.Journal);
        e.Step(0.016f);
        Assert.Contains("h:start", Probe.Journal);
    }

    [Fact]
    public void DeactivatingParentDisablesChildComponents()
    {
        Probe.Reset();
        var e = new Engine();
        e.NewScene();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.AddComponent(new Probe { label = "c" });
        parent.AddChildRaw(child);
        e.AddObject(parent);
        e.Step(0.016f);
        parent.SetActive(false);
        // The child's own flag stays true. Only the state worked out through its parent changes,
        // and that is enough to disable its components.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("c:disabled", Probe.Journal);
    }

    [Fact]
    public void ObjectCreatedMidFrameStartsBeforeItsFirstUpdate()
    {
        (Engine e, Probe p) = Setup();
        Probe? spawned = null;
        p.onUpdate = self =>
        {
            // The hook runs on every update, so this check limits it to one spawned object.
            if (spawned == null)
            {
                var o = new SceneObject("Late");
                spawned = new Probe { label = "late" };
                o.AddComponent(spawned);
                e.AddObject(o);
            }
        };
        e.Step(0.016f);
        Assert.Equal(0, spawned!.updates);
        e.Step(0.016f);
        int start = Probe.Journal.IndexOf("late:start");
        int update = Probe.Journal.IndexOf("late:update");
        // IndexOf gives -1 for a missing entry. Asking for start >= 0 and start < update therefore
        // also proves that both entries are there.
        Assert.True(start >= 0 && start < update);
    }

    [Fact]
    public void RemovalTakesEffectAtTheEndOfTheFrameChildrenFirst()
    {
        Probe.Reset();
        var e = new Engine();
        e.NewScene();
        var parent = new SceneObject("P");
        parent.AddComponent(new Probe { label = "parent" });
        var child = new SceneObject("C");
        child.AddComponent(new Probe { label = "child" });
        parent.AddChildRaw(child);
        e.AddObject(parent);
        e.Step(0.016f);
        // Drops the entries of the first frame, so the list below holds only the frame in which
        // the parent is destroyed.
        Probe.Reset();
        var killer = parent.GetComponent<Probe>()!;
        killer.onUpdate = self =>
        {
            self.Destroy(self.Object);
            // still there for the rest of this frame
            Assert.NotNull(self.Scene.Find("P"));
        };
        e.Step(0.016f);
        Assert.Null(e.Scene.Find("P"));
        Assert.True(parent.IsDestroyed);
        // Update and late still reach both objects after the Destroy call, and the teardown then
        // finishes the child before its parent. Physics entries depend on how much time the 0.016
        // steps have built up, so they are filtered out.
        Assert.Equal(
            new[] { "parent:update", "child:update", "parent:late", "child:late", "child:disabled", "child:destroyed", "parent:disabled", "parent:destroyed" },
            Probe.Journal.Where(s => !s.EndsWith(":physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void ExceptionInOneCallbackIsLoggedAndTheFrameGoesOn()
    {
        Probe.Reset();
        var e = new Engine();
        e.NewScene();
        var a = new SceneObject("A");
        a.AddComponent(new Probe { label = "a", throwInUpdate = true });
        var b = new SceneObject("B");
        b.AddComponent(new Probe { label = "b" });
        e.AddObject(a);
        e.AddObject(b);
        e.StepFrames(2);
        // B was added after A, so its updates show that the frame carries on past the throw. The
        // count of two below shows that A is called again in the next frame too.
        Assert.Equal(2, Probe.Journal.Count(s => s == "b:update"));
        Assert.Equal(2, e.ExceptionCount);
        Assert.True(e.Log.Contains("A [Probe]: exception in update: InvalidOperationException: boom"));
    }

    [Fact]
    public void StartsRunInCreationOrder()
    {
        Probe.Reset();
        var e = new Engine();
        e.NewScene();
        foreach (string n in new[] { "x", "y", "z" })
        {
            var o = new SceneObject(n);
            o.AddComponent(new Probe { label = n });
            e.AddObject(o);
        }

        e.Step(0.016f);
        var starts = Probe.Journal.Where(s => s.EndsWith(":start", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "x:start", "y:start", "z:start" }, starts);
    }

    [Fact]
    public void FindByTagAndNameReturnActiveObjectsOnly()
    {
        var e = new Engine();
        e.NewScene();
        var a = new SceneObject("Crate") { Tag = "Box" };
        var b = new SceneObject("Crate") { Tag = "Box" };
        e.AddObject(a);
        e.AddObject(b);
        // Both crates share name and tag, so switching off the one added first shows that the
        // lookup skips it and goes on to the other.
        a.SetActive(false);
        Assert.Same(b, e.Scene.FindWithTag("Box"));
        Assert.Same(b, e.Scene.Find("Crate"));
        Assert.Single(e.Scene.FindAllWithTag("Box"));
        b.SetActive(false);
        Assert.Null(e.Scene.FindWithTag("Box"));
        Assert.Null(e.Scene.Find("Crate"));
    }

    [Fact]
    public void FrameTimeIsClampedAndScaled()
    {
        var e = new Engine();
        e.NewScene();
        e.Step(1.0f);
        // A frame of 1.0 is cut to 0.1. Further down 0.05 at half speed gives 0.025, and a scale
        // of zero gives exactly zero.
        Assert.Equal(0.1f, e.Time.DeltaTime, 5);
        e.Time.TimeScale = 0.5f;
        e.Step(0.05f);
        Assert.Equal(0.025f, e.Time.DeltaTime, 5);
        e.Time.TimeScale = 0f;
        e.Step(0.05f);
        Assert.Equal(0f, e.Time.DeltaTime);
    }
}
