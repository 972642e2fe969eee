/*
 * A test component that turns the engine's callbacks into lines of text, so a test can check which
 * calls came and in what order. Each line is the label, a colon and the event, such as "p:start",
 * and goes to one static list shared by all instances. A test clears that list with Reset, drives
 * the engine, then reads it.
 */
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Tests.Platform.Core;

/// <summary>A component that writes every call it gets into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Journal = new();

    public string label = "p";

    public bool throwInUpdate;

    public int updates;

    public Action<Probe>? onStart;

    public Action<Probe>? onUpdate;

    public static void Reset() => Journal.Clear();

    protected override void OnCreated() => Journal.Add(label + ":created");

    protected override void OnEnabled() => Journal.Add(label + ":enabled");

    protected override void OnStart()
    {
        Journal.Add(label + ":start");
        onStart?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        // Count and journal line come before the hook and the throw, so an update that fails is
        // still on record.
        updates++;
        Journal.Add(label + ":update");
        onUpdate?.Invoke(this);
        if (throwInUpdate)
        {
            throw new InvalidOperationException("boom");
        }
    }

    protected override void OnPhysicsStep() => Journal.Add(label + ":physics");

    protected override void OnLateUpdate() => Journal.Add(label + ":late");

    protected override void OnDisabled() => Journal.Add(label + ":disabled");

    protected override void OnDestroyed() => Journal.Add(label + ":destroyed");

    protected override void OnTriggerEnter(Collider other) => Journal.Add(label + ":enter");

    public void Tick() => Journal.Add(label + ":tick");

    public void Say(string word) => Journal.Add(label + ":say:" + word);
}
