/*
 * Helpers for physics tests: a fixture that owns an engine with one scene and its physics world,
 * and a component that counts trigger notices. The builder methods place an object first and then
 * add its collider, preceded by a RigidBody when it is to move. Step and Frames advance the engine
 * by 0.02 s a frame, so Step(0.5f) is 25 frames. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Tests.Platform.Physics;

/// <summary>An engine with an empty scene, stepped at 50 frames per second so every frame is one physics step.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly Engine Engine = new();

    public PhysicsFixture()
    {
        Engine.NewScene("physics-test");
        World = PhysicsWorld.Of(Engine);
    }

    public PhysicsWorld World { get; }

    public void Step(float seconds) => Engine.StepSeconds(seconds, 0.02f);

    public void Frames(int n) => Engine.StepFrames(n, 0.02f);

    public SceneObject Obj(string name, Vector3 pos, SceneObject? parent = null)
    {
        SceneObject o = Engine.CreateObject(name, parent);
        // With a parent the position is taken as local to it; without one it is a world position.
        if (parent == null) o.Position = pos;
        else o.LocalPosition = pos;
        return o;
    }

    public SceneObject Ground(float size = 200f)
    {
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0 and heights can be
        // read as distance above the ground.
        SceneObject g = Obj("Ground", new Vector3(0, -0.5f, 0));
        g.Layer = Layers.IndexOf("Ground");
        BoxCollider c = g.AddComponent<BoxCollider>();
        c.size = new Vector3(size, 1f, size);
        return g;
    }

    public SceneObject StaticBox(string name, Vector3 pos, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        SceneObject o = Obj(name, pos, parent);
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public SceneObject DynamicBox(string name, Vector3 pos, Vector3 size, float mass = 30f, bool kinematic = false)
    {
        SceneObject o = Obj(name, pos);
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.size = size;
        return o;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts trigger notices on its object.</summary>
internal sealed class TriggerRecorder : Component
{
    public int Enters, Stays, Leaves;
    public Collider? LastOther;
    /// <summary>
    /// Holds enters and leaves in the order they came; stays are only counted, as they would bury
    /// the order of the others.
    /// </summary>
    public readonly List<string> Events = new();

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastOther = other;
        Events.Add("enter " + other.Object.Name);
    }

    protected override void OnTriggerStay(Collider other)
    {
        Stays++;
        LastOther = other;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        Leaves++;
        LastOther = other;
        Events.Add("leave " + other.Object.Name);
    }
}
