using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// The shipped game scene's follow camera behind the truck and the van at the places outdoors where testers lost sight of
/// them: the fuel station's price sign and canopy posts, the fuel shop and the supermarket's fronts and signs, trees by the
/// road and in the car park, street lamps, the yard's flag pole. Once the camera has settled it must not sit inside any
/// collider or any mesh's bounds, nothing solid may stand between it and the vehicle, and every mesh still across the
/// line to the vehicle is drawn see-through.
/// </summary>
[Collection("LevelStatics")]
public sealed class OutdoorCameraTests
{
    private const int Truck = 1, Van = 2;

    // level, actor (1 truck, 2 van), where it stands, its heading (yaw: 0 north, 90 east), what the place is
    [Theory]
    [InlineData(3, Van, 108f, 4f, 90f, "leaving the fuel station for the road, just past the price sign")]
    [InlineData(3, Van, 95f, 3.2f, 270f, "on the forecourt heading west, the price sign behind")]
    [InlineData(1, Truck, 94f, 3f, 270f, "on the forecourt heading west, the price sign behind")]
    [InlineData(3, Van, 74f, -4.5f, 0f, "under the canopy heading north, a canopy post behind")]
    [InlineData(3, Van, 92f, -6f, 0f, "heading north away from the fuel shop and its sign")]
    [InlineData(3, Van, 90f, 9f, 180f, "on the main road heading south, a street lamp behind")]
    [InlineData(1, Truck, 99f, 9f, 180f, "on the main road heading south, a roadside tree behind")]
    [InlineData(3, Van, 232f, 2f, 90f, "in the supermarket car park, a tree behind")]
    [InlineData(3, Van, 246f, -7f, 0f, "in front of the supermarket heading north, its glass front and signs behind")]
    [InlineData(3, Van, 21f, -34f, 270f, "in the yard heading west, a lamp and the flag pole behind")]
    public void The_follow_camera_keeps_the_vehicle_in_sight_outdoors(int level, int actor, float x, float z, float yaw, string place)
    {
        using var world = TestWorld.InShippedGame(level: level);
        Engine engine = world.Engine;
        world.Settings!.SetInt("Levels", level);
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", world.Log!.Lines));
        engine.StepFrames(3);
        GameManager gm = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        gm.btnEvents("ObjectiveOk");
        engine.StepSeconds(3.5f);

        SceneObject holder = gm.user_input_character[actor]!;
        SceneObject vehicle = actor == Van ? holder.GetChild(0) : holder;
        VehicleCamera cam = engine.Scene.FindWithTag("MainCamera")!.GetComponent<VehicleCamera>()!;
        Assert.Equal(1, cam.cameraMode);
        Assert.Same(vehicle, cam.followTarget);

        vehicle.SetPositionAndRotation(new Vector3(x, 0.05f, z), MathUtil.FromEuler(0f, yaw, 0f));
        engine.StepSeconds(3f);

        Vector3 c = cam.Object.Position;
        Vector3 at = vehicle.Position;
        string where = place + ": camera at " + c + ", vehicle at " + at;
        Assert.True(Vector3.Distance(at, new Vector3(x, at.Y, z)) < 1.5f, "the vehicle stayed put: " + where);
        Assert.True(Vector3.Distance(c, at) > 3f, "not on top of the vehicle: " + where);

        // not inside anything: no solid collider, no mesh's bounds
        foreach (SceneObject o in AllActive(engine.Scene))
        {
            foreach (Component comp in o.Components)
            {
                if (comp is BoxCollider { isTrigger: false } box)
                {
                    Vector3 l = o.InverseTransformPoint(c) - box.center;
                    Vector3 half = box.size * 0.5f;
                    Assert.False(MathF.Abs(l.X) < half.X && MathF.Abs(l.Y) < half.Y && MathF.Abs(l.Z) < half.Z, "inside the collider of " + PathOf(o) + ": " + where);
                }
                else if (comp is MeshRenderer { mesh: not null } r && r.IsActiveAndEnabled)
                {
                    Vector3 l = o.InverseTransformPoint(c);
                    MeshData d = r.mesh.Data;
                    Assert.False(l.X > d.BoundsMin.X && l.X < d.BoundsMax.X && l.Y > d.BoundsMin.Y && l.Y < d.BoundsMax.Y && l.Z > d.BoundsMin.Z && l.Z < d.BoundsMax.Z,
                        "inside the mesh of " + PathOf(o) + ": " + where);
                }
            }
        }

        // nothing solid between the camera and the vehicle
        Vector3 eye = at + (Vector3.UnitY * cam.lookHeight);
        Vector3 body = at + (Vector3.UnitY * 0.5f);
        int walls = Layers.Mask("Walls", "Ground");
        Assert.False(Physics.LineCast(engine, c, eye, walls, out RaycastHit h1), "a clear line to the vehicle: " + where + " hits " + h1.collider?.Object.Name);

        // and every mesh across the lines to it is faded (other vehicles and traffic, moving through, are not)
        engine.StepFrames(2);
        c = cam.Object.Position;
        foreach (MeshRenderer r in engine.Scene.Registry<MeshRenderer>())
        {
            if (r.mesh == null || r.material == null || !r.IsActiveAndEnabled || r.material.Transparent && !cam.Fade.IsFaded(r) || IsPartOf(r.Object, holder)
                || LayerOf(r.Object) is int layer && (layer == Layers.IndexOf("Traffic") || layer == Layers.IndexOf("Vehicles") || layer == Layers.IndexOf("Characters"))
                || !Matrix4x4.Invert(r.Object.LocalToWorld, out Matrix4x4 inv))
            {
                continue;
            }

            foreach (Vector3 to in new[] { eye, body })
            {
                if (OccluderFade.SegmentHitsBox(Vector3.Transform(c, inv), Vector3.Transform(to, inv), r.mesh.Data.BoundsMin, r.mesh.Data.BoundsMax))
                {
                    Assert.True(cam.Fade.IsFaded(r), PathOf(r.Object) + " hides the vehicle and is not faded: " + where);
                }
            }
        }

        Assert.True(world.Log!.ErrorCount == 0, string.Join("\n", world.Log.Lines));
    }

    // a sign, a header or a flag on no layer stands opaque in the follow view and the camera may sit inside it: every
    // mesh of the world that stands up is on a layer the follow camera fades, or belongs to something that moves through
    // the view (vehicles, traffic, people, boxes) or glows as a goal
    [Fact]
    public void Every_upright_thing_of_the_world_is_on_a_layer_the_follow_camera_sees_through()
    {
        using var world = TestWorld.InShippedGame(level: 1);
        Engine engine = world.Engine;
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", world.Log!.Lines));
        engine.StepFrames(3);
        VehicleCamera cam = engine.Scene.FindWithTag("MainCamera")!.GetComponent<VehicleCamera>()!;
        int movers = Layers.Mask("Vehicles", "Traffic", "Characters", "ThirdPerson", "Boxes", "Forks", "Markers");
        var opaque = new List<string>();
        var all = new List<MeshRenderer>();
        foreach (SceneObject root in engine.Scene.Roots)
        {
            root.GetComponentsInChildren(all); // inactive ones too: a level's content and the company's other looks
        }

        foreach (MeshRenderer r in all)
        {
            if (r.mesh == null || r.material == null)
            {
                continue;
            }

            float height = r.mesh.Data.BoundsSize.Y * MathF.Abs(r.Object.LossyScale.Y);
            int layer = LayerOf(r.Object);
            if (height > 0.3f && ((cam.fadeLayerMask | movers) & (1 << layer)) == 0)
            {
                opaque.Add(PathOf(r.Object) + " on " + Layers.NameOf(layer));
            }
        }

        Assert.True(opaque.Count == 0, "not faded by the follow camera: " + string.Join(", ", opaque));
    }

    private static IEnumerable<SceneObject> AllActive(Scene scene)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject root in scene.Roots)
        {
            Collect(root, found);
        }

        return found;
    }

    private static void Collect(SceneObject o, List<SceneObject> found)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        found.Add(o);
        for (int i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), found);
        }
    }

    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static int LayerOf(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p.Layer != 0)
            {
                return p.Layer;
            }
        }

        return 0;
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
