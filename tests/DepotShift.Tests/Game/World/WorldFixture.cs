using System.Numerics;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Tests.Game.World;

/// <summary>
/// An engine with an empty scene stepped at 50 frames per second, so that every frame runs exactly one physics step.
/// Scene data given as JSON goes through the real loader (private scene fields included).
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public const float Dt = 0.02f;

    public readonly Engine E = new();

    public WorldFixture()
    {
        GameBootstrap.Register();
        E.NewScene("world-test");
        _ = PhysicsWorld.Of(E);
    }

    /// <summary>Loads the object trees of <paramref name="json"/> into the running scene; returns the objects by id.</summary>
    public IReadOnlyDictionary<string, SceneObject> Load(string json)
    {
        LoadedScene s = new SceneLoader(_ => null).LoadString(json, "fixture.json");
        foreach (SceneObject root in s.Roots)
        {
            E.AddObject(root);
        }

        return s.Ids;
    }

    public void Frames(int n) => E.StepFrames(n, Dt);

    /// <summary>A kinematic 1 m box with the given tag and layer (a body, so static trigger volumes see it).</summary>
    public SceneObject Body(string name, Vector3 pos, string? tag = null, string layer = "Default")
    {
        SceneObject o = E.CreateObject(name);
        if (tag != null)
        {
            o.Tag = tag;
        }

        o.Layer = Layers.IndexOf(layer);
        o.Position = pos;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        o.AddComponent<BoxCollider>().size = Vector3.One;
        return o;
    }

    public void Dispose() => E.Dispose();
}
