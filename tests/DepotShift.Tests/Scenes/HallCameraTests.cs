using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// The shipped game scene's follow camera with the forklift set down at the awkward places of the warehouse hall: by the
/// west doorway, backed up to the front wall, between the racks. Wherever it stands the camera must stay inside the hall
/// (not outside a wall or a doorway, not inside a rack or the forklift), see the forklift and its forks with nothing solid
/// between (what a mesh of a rack or a wall still hides is drawn see-through), and look down no steeper than 70°.
/// </summary>
[Collection("LevelStatics")]
public sealed class HallCameraTests
{
    // the hall's inside: within the walls' inner faces and below the trusses
    private static readonly Vector3 HallMin = new(-39.8f, 0f, -65.8f), HallMax = new(4.8f, 7.6f, -38.2f);

    // level, where the forklift stands, the way its forks face (yaw: 0 north, 90 east), what the place is
    [Theory]
    [InlineData(0, -31f, -40.6f, 180f, "in the west doorway, forks into the hall, back to the open door")]
    [InlineData(0, -24f, -40.2f, 180f, "backed up to the front wall between two doorways")]
    [InlineData(0, -17.5f, -40.2f, 180f, "backed up into the middle doorway")]
    [InlineData(0, -33f, -43.4f, 90f, "by the inbound boxes, back to the west wall")]
    [InlineData(0, -38f, -40.5f, 135f, "in the north-west corner, forks toward the middle of the hall")]
    [InlineData(0, -30f, -60f, 0f, "between the rack rows, back to the back row")]
    [InlineData(0, -30f, -61.5f, 180f, "between the rack rows, forks to the back row, the middle row behind")]
    [InlineData(2, -9f, -58f, 180f, "at the rack box, forks to the back row")]
    [InlineData(2, 3f, -60f, 270f, "in the south-east corner, back to the east wall")]
    public void The_follow_camera_keeps_the_forklift_in_sight_from_inside_the_hall(int level, float x, float z, float forks, string place)
    {
        using var world = TestWorld.InShippedGame(level: level);
        Engine engine = world.Engine;
        world.Settings!.SetInt("Levels", level);
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", world.Log!.Lines));
        engine.StepFrames(3);
        GameManager gm = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        gm.btnEvents("ObjectiveOk");
        engine.StepSeconds(3.5f);

        SceneObject fork = gm.user_input_character[0]!;
        VehicleCamera cam = engine.Scene.FindWithTag("MainCamera")!.GetComponent<VehicleCamera>()!;
        Assert.Equal(1, cam.cameraMode);
        Assert.Same(fork, cam.followTarget);

        // the forklift's root faces its counterweight: the forks face the other way
        fork.SetPositionAndRotation(new Vector3(x, 0.05f, z), MathUtil.FromEuler(0f, forks + 180f, 0f));
        engine.StepSeconds(3f);

        Vector3 c = cam.Object.Position;
        Vector3 at = fork.Position;
        string where = place + ": camera at " + c + ", forklift at " + at + ", swing " + cam.Swing + ", raise " + cam.Raise;
        Assert.True(Vector3.Distance(at, new Vector3(x, at.Y, z)) < 1.5f, "the forklift stayed put: " + where);

        Assert.True(c.X > HallMin.X && c.X < HallMax.X && c.Z > HallMin.Z && c.Z < HallMax.Z && c.Y < HallMax.Y, "inside the hall: " + where);
        Assert.True(c.Y > 1.5f, "above the floor: " + where);
        foreach (SceneObject rack in RacksOf(engine.Scene))
        {
            Vector3 l = rack.InverseTransformPoint(c);
            Assert.False(MathF.Abs(l.X) < 1.5f && MathF.Abs(l.Z) < 0.6f && l.Y < 4.7f, "not inside " + rack.Name + ": " + where);
        }

        Vector3 local = fork.InverseTransformPoint(c);
        Assert.False(MathF.Abs(local.X) < 0.8f && local.Z > -2.5f && local.Z < 1.6f && local.Y < 2.6f, "not inside the forklift: " + where);

        // nothing solid between the camera and the forklift or its forks
        Vector3 eye = at + (Vector3.UnitY * cam.lookHeight);
        Vector3 tips = fork.TransformPoint(new Vector3(0f, 0.3f, -2.3f));
        int walls = Layers.Mask("Walls", "Ground");
        Assert.False(Physics.LineCast(engine, c, eye, walls, out RaycastHit h1), "a clear line to the forklift: " + where + " hits " + h1.collider?.Object.Name);
        Assert.False(Physics.LineCast(engine, c, tips, walls, out RaycastHit h2), "a clear line to the forks: " + where + " hits " + h2.collider?.Object.Name);

        // the forks in the picture, and not behind the forklift's own overhead guard
        Vector3 toTips = Vector3.Normalize(tips - cam.Object.Position);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(toTips, cam.Object.Forward), -1f, 1f)) * (180f / MathF.PI);
        Assert.True(off < 28f, "the forks " + off + "° off the middle of the view: " + where);
        Vector3 a = fork.InverseTransformPoint(cam.Object.Position), b = fork.InverseTransformPoint(tips);
        Assert.False(OccluderFade.SegmentHitsBox(a, b, new Vector3(-0.6f, 2.2f, -0.7f), new Vector3(0.6f, 2.4f, 0.9f)), "the overhead guard hides the forks: " + where);

        // a rack's or a wall's mesh still across the line to the forklift is drawn see-through
        engine.StepFrames(2);
        foreach (MeshRenderer r in engine.Scene.Registry<MeshRenderer>())
        {
            if (r.mesh == null || !r.IsActiveAndEnabled || !OnLayer(r.Object, "Walls") || !Matrix4x4.Invert(r.Object.LocalToWorld, out Matrix4x4 inv))
            {
                continue;
            }

            Vector3 cam2 = cam.Object.Position;
            if (OccluderFade.SegmentHitsBox(Vector3.Transform(cam2, inv), Vector3.Transform(eye, inv), r.mesh.Data.BoundsMin, r.mesh.Data.BoundsMax))
            {
                Assert.True(cam.Fade.IsFaded(r), r.Object.Name + " of " + r.Object.Parent?.Name + " hides the forklift and is not faded: " + where);
            }
        }

        Vector3 look = cam.Object.Forward;
        float pitch = MathF.Asin(Math.Clamp(-look.Y, -1f, 1f)) * (180f / MathF.PI);
        Assert.True(pitch < 70f, "looks down at " + pitch + "°: " + where);
        Assert.True(world.Log!.ErrorCount == 0, string.Join("\n", world.Log.Lines));
    }

    // the forklift's other views, taken with its camera button: the close view beside the forks, here with the west wall
    // on its usual side (it takes the other side, not a view through the wall from the outside), and the fixed view, from
    // high behind the driver's shoulder, which sees the forks past the overhead guard
    [Theory]
    [InlineData(1, -38.4f, -50f, 0f)]
    [InlineData(2, -20f, -50f, 270f)]
    public void The_fork_views_show_the_forks_from_inside_the_hall(int presses, float x, float z, float forks)
    {
        using var world = TestWorld.InShippedGame(level: 0);
        Engine engine = world.Engine;
        world.Settings!.SetInt("Levels", 0);
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", world.Log!.Lines));
        engine.StepFrames(3);
        GameManager gm = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        gm.btnEvents("ObjectiveOk");
        engine.StepSeconds(3.5f);
        SceneObject fork = gm.user_input_character[0]!;
        VehicleCamera cam = engine.Scene.FindWithTag("MainCamera")!.GetComponent<VehicleCamera>()!;
        fork.SetPositionAndRotation(new Vector3(x, 0.05f, z), MathUtil.FromEuler(0f, forks + 180f, 0f));
        for (int i = 0; i < presses; i++)
        {
            gm.forkCamButton();
        }

        engine.StepSeconds(1f);
        Assert.Equal(presses == 1 ? GameManager.ForkCloseView : 0, cam.cameraMode);

        Vector3 c = cam.Object.Position;
        string where = "camera at " + c + ", forklift at " + fork.Position;
        Assert.True(c.X > HallMin.X && c.X < HallMax.X && c.Z > HallMin.Z && c.Z < HallMax.Z, "inside the hall: " + where);
        Vector3 tips = fork.TransformPoint(new Vector3(0f, 0.3f, -2.3f));
        Assert.False(Physics.LineCast(engine, c, tips, Layers.Mask("Walls", "Ground"), out RaycastHit hit), "a clear line to the forks: " + where + " hits " + hit.collider?.Object.Name);
        Vector3 toTips = Vector3.Normalize(tips - c);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(toTips, cam.Object.Forward), -1f, 1f)) * (180f / MathF.PI);
        Assert.True(off < 28f, "the forks " + off + "° off the middle of the view: " + where);
        Vector3 a = fork.InverseTransformPoint(c), b = fork.InverseTransformPoint(tips);
        Assert.False(OccluderFade.SegmentHitsBox(a, b, new Vector3(-0.6f, 2.2f, -0.7f), new Vector3(0.6f, 2.4f, 0.9f)), "the overhead guard hides the forks: " + where);
        // nor the forklift's body, seat and counterweight (in its own axes: 1.2 m wide, up to 1.65 m, z -0.95 to 1.35)
        var mid = new Vector3(0f, 0.3f, -1.75f); // the middle of the forks
        foreach (Vector3 to in new[] { b, mid })
        {
            Assert.False(OccluderFade.SegmentHitsBox(a, to, new Vector3(-0.6f, 0.3f, -0.95f), new Vector3(0.6f, 1.65f, 1.35f)), "the forklift's body hides the forks: " + where);
        }
    }

    private static IEnumerable<SceneObject> RacksOf(Scene scene)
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
        if (o.Name.StartsWith("Rack", StringComparison.Ordinal))
        {
            found.Add(o);
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), found);
        }
    }

    private static bool OnLayer(SceneObject o, string layer)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p.Layer != 0)
            {
                return p.Layer == Layers.IndexOf(layer);
            }
        }

        return false;
    }
}
