using System.Numerics;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

public class CompanyGateOpenCloseTests
{
    // A gate with two leaves, its own trigger volume at z = 0 and a side marker on each side (z = -5 asks to open
    // inside, z = +5 outside).
    private const string GateJson = """
        [
          {"id": "gate", "name": "Gate", "components": [
            {"type": "CompanyGateOpenClose", "gate1": "#l1", "gate2": "#l2", "max_rot": 90, "min_rot": MINROT},
            {"type": "BoxCollider", "isTrigger": true, "size": [6, 4, 2]}
          ], "children": [
            {"id": "l1", "name": "Leaf1", "position": [-1.5, 1, 0]},
            {"id": "l2", "name": "Leaf2", "position": [1.5, 1, 0]},
            {"id": "in", "name": "SideIn", "position": [0, 0, -5], "components": [
              {"type": "CompanyGateSideIndicator", "shouldOpenInside": true},
              {"type": "BoxCollider", "isTrigger": true, "size": [6, 4, 2]}
            ]},
            {"id": "out", "name": "SideOut", "position": [0, 0, 5], "components": [
              {"type": "CompanyGateSideIndicator", "shouldOpenInside": false},
              {"type": "BoxCollider", "isTrigger": true, "size": [6, 4, 2]}
            ]}
          ]}
        ]
        """;

    private static readonly Vector3 Away = new(50, 0, 50);

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld F = new TestWorld("world-test").WithGame().WithPhysics();
        public readonly CompanyGateOpenClose Gate;
        public readonly SceneObject Leaf1, Leaf2, SideIn, SideOut;

        public Rig(float minRot = 0)
        {
            IReadOnlyDictionary<string, SceneObject> ids = F.Load(GateJson.Replace("MINROT", minRot.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            Gate = ids["gate"].GetComponent<CompanyGateOpenClose>()!;
            Leaf1 = ids["l1"];
            Leaf2 = ids["l2"];
            SideIn = ids["in"];
            SideOut = ids["out"];
            F.Frames(1);
        }

        /// <summary>Signed local yaw of a leaf in degrees (-180..180).</summary>
        public static float Yaw(SceneObject leaf)
        {
            float y = leaf.LocalEulerAngles.Y;
            return y > 180f ? y - 360f : y;
        }

        public void Dispose() => F.Dispose();
    }

    // one degree a frame at 60 FPS: 90 degrees take 1.5 s at any frame rate, on unscaled time so pause does not stop it
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.05f, 1f)]
    [InlineData(0.0069f, 1f)]
    [InlineData(0.02f, 0f)]
    public void Opens_in_one_and_a_half_seconds_and_shuts_in_as_long_at_any_frame_rate(float dt, float timeScale)
    {
        using var r = new Rig();
        r.F.Engine.Time.TimeScale = timeScale;
        r.Gate.gateOpen = true;

        int n = (int)MathF.Round(1f / dt);
        r.F.Engine.StepFrames(n, dt);
        Assert.Equal(60f * n * dt, r.Gate.RotValue, 2);
        r.F.Engine.StepFrames((int)MathF.Ceiling(0.5f / dt) + 1, dt);
        Assert.Equal(90f, r.Gate.RotValue);
        Assert.Equal(90f, Rig.Yaw(r.Leaf1), 2);
        Assert.Equal(-90f, Rig.Yaw(r.Leaf2), 2);
        r.F.Engine.StepFrames(5, dt);
        Assert.Equal(90f, r.Gate.RotValue);

        r.Gate.gateOpen = false;
        r.F.Engine.StepFrames(n, dt);
        Assert.Equal(90f - (60f * n * dt), r.Gate.RotValue, 2);
        r.F.Engine.StepFrames((int)MathF.Ceiling(0.5f / dt) + 1, dt);
        Assert.Equal(0f, r.Gate.RotValue);
        Assert.Equal(0f, Rig.Yaw(r.Leaf1), 2);
    }

    [Fact]
    public void A_request_withdrawn_half_way_reverses_from_the_reached_angle()
    {
        using var r = new Rig();
        r.Gate.gateOpen = true;
        r.F.Frames(40); // 0.8 s: 48 degrees
        Assert.Equal(48f, r.Gate.RotValue, 3);
        r.Gate.gateOpen = false;
        r.F.Frames(1);
        Assert.Equal(46.8f, r.Gate.RotValue, 3);
        r.F.Frames(39);
        Assert.Equal(0f, r.Gate.RotValue, 3);
    }

    [Fact]
    public void A_shut_angle_above_zero_is_reached_in_the_first_frame_and_the_start_clears_an_early_request()
    {
        using var f = new TestWorld("world-test").WithGame().WithPhysics();
        IReadOnlyDictionary<string, SceneObject> ids = f.Load(GateJson.Replace("MINROT", "10", StringComparison.Ordinal));
        var gate = ids["gate"].GetComponent<CompanyGateOpenClose>()!;
        gate.gateOpen = true; // written before the gate's first frame: the start sets it back to false
        f.Frames(1);
        Assert.False(gate.gateOpen);
        Assert.Equal(10f, gate.RotValue);
        Assert.Equal(10f, Rig.Yaw(ids["l1"]), 2);
        Assert.Equal(-10f, Rig.Yaw(ids["l2"]), 2);
    }

    [Fact]
    public void The_gate_stays_open_until_the_last_of_two_players_has_left()
    {
        using var r = new Rig();
        SceneObject a = r.F.Body("TruckA", Away, tag: "Player");
        SceneObject b = r.F.Body("TruckB", Away + Vector3.UnitX * 5, tag: "Player");
        SceneObject other = r.F.Body("Crate", new Vector3(0, 1, 0));
        r.F.Frames(3);
        Assert.False(r.Gate.gateOpen); // an untagged body in the volume does nothing

        a.Position = new Vector3(-1, 1, 0);
        r.F.Frames(1);
        Assert.True(r.Gate.gateOpen);
        b.Position = new Vector3(1, 1, 0);
        r.F.Frames(10);
        a.Position = Away;
        r.F.Frames(1);
        Assert.True(r.Gate.gateOpen); // b is still inside: the leaves must not close on it
        b.Position = Away;
        r.F.Frames(1);
        Assert.False(r.Gate.gateOpen);
        Assert.True(r.F.Engine.Log.Contains("TruckA"));
        _ = other;
    }

    [Fact]
    public void A_player_switched_off_inside_the_volume_no_longer_holds_the_gate_open()
    {
        using var r = new Rig();
        SceneObject a = r.F.Body("TruckA", new Vector3(0, 1, 0), tag: "Player");
        r.F.Frames(2);
        Assert.True(r.Gate.gateOpen);
        a.SetActive(false);
        r.F.Frames(2);
        Assert.False(r.Gate.gateOpen);
    }

    public enum Moment
    {
        Shut,
        Open,
        Closing,
    }

    // (when the marker is entered, leaves' sense before, whether it changes)
    [Theory]
    [InlineData(Moment.Shut, true)]
    [InlineData(Moment.Open, false)]
    [InlineData(Moment.Closing, true)]
    public void A_side_marker_sets_the_swing_sense_only_while_the_gate_is_not_asked_open(Moment moment, bool changes)
    {
        using var r = new Rig();
        Assert.True(r.Gate.ShouldOpenInside);
        SceneObject truck = r.F.Body("Truck", Away, tag: "Player");

        if (moment != Moment.Shut)
        {
            r.Gate.gateOpen = true;
            r.F.Frames(50); // 1 s at 50 FPS: 60 degrees
        }

        if (moment == Moment.Closing)
        {
            r.Gate.gateOpen = false;
            r.F.Frames(10); // 48 degrees and still swinging shut
        }

        float before = Rig.Yaw(r.Leaf1);
        truck.Position = r.SideOut.Position + Vector3.UnitY;
        r.F.Frames(1);

        Assert.Equal(!changes, r.Gate.ShouldOpenInside);
        float after = Rig.Yaw(r.Leaf1);
        switch (moment)
        {
            case Moment.Open:
                Assert.Equal(61.2f, after, 2); // still opening the same way
                break;
            case Moment.Closing:
                // the leaves keep swinging shut the way they were: no jump through the vehicle beside them
                Assert.Equal(48f, before, 2);
                Assert.Equal(46.8f, after, 2);
                Assert.Equal(-46.8f, Rig.Yaw(r.Leaf2), 2);
                Assert.True(r.Gate.SwingsInside);
                r.F.Frames(40);
                Assert.Equal(0f, r.Gate.RotValue, 3);
                Assert.False(r.Gate.SwingsInside); // turned at the shut angle
                r.Gate.gateOpen = true;
                r.F.Frames(10);
                Assert.Equal(-12f, Rig.Yaw(r.Leaf1), 2);
                break;
        }
    }

    [Fact]
    public void Asked_open_from_the_other_side_while_closing_the_leaves_swing_back_shut_before_turning()
    {
        using var r = new Rig();
        r.Gate.ShouldOpenInside = false;
        r.Gate.gateOpen = true;
        r.F.Frames(50); // 60 degrees the outward way
        r.Gate.gateOpen = false;
        r.F.Frames(10); // closing, 48 degrees
        r.Gate.ShouldOpenInside = true;
        r.Gate.gateOpen = true;

        float last = Rig.Yaw(r.Leaf1);
        float lowest = last;
        for (int i = 0; i < 120; i++)
        {
            r.F.Frames(1);
            float y = Rig.Yaw(r.Leaf1);
            Assert.True(MathF.Abs(y - last) <= 1.2f + 1e-3f, $"leaf moved {y - last} degrees in one frame");
            lowest = MathF.Min(lowest, y);
            last = y;
        }

        Assert.Equal(-48f, lowest, 2); // it first came back from the outward side
        Assert.Equal(90f, r.Gate.RotValue);
        Assert.Equal(90f, Rig.Yaw(r.Leaf1), 2);
    }

    // The yard gate as the world builds it: hinges 5 m either side of the centre, 4.9 m leaves swinging 165 degrees, a
    // 12 x 9 m trigger volume and no side markers. A van-sized body drives straight through the middle of the gate at an
    // angle to the gate's normal, from either side; no point of either leaf may come inside the van's footprint.
    private const string YardGateJson = """
        [
          {"id": "gate", "name": "Gate", "components": [
            {"type": "CompanyGateOpenClose", "gate1": "#l1", "gate2": "#l2", "max_rot": 165, "min_rot": 0},
            {"type": "BoxCollider", "isTrigger": true, "size": [12, 4, 9], "center": [0, 2, 0]}
          ], "children": [
            {"id": "l1", "name": "LeafL", "position": [-5, 0, 0]},
            {"id": "l2", "name": "LeafR", "position": [5, 0, 0]}
          ]}
        ]
        """;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(30f, -1f)]
    [InlineData(60f, -1f)]
    [InlineData(-30f, 1f)]
    [InlineData(-60f, -1f)]
    public void A_van_driving_through_at_an_angle_from_either_side_is_never_touched_by_a_leaf(float angle, float fromSide)
    {
        using var f = new TestWorld("world-test").WithGame().WithPhysics();
        IReadOnlyDictionary<string, SceneObject> ids = f.Load(YardGateJson);
        SceneObject l1 = ids["l1"], l2 = ids["l2"];
        f.Frames(1);

        var van = f.Engine.CreateObject("Van");
        van.Tag = "Player";
        Vector3 half = new(1.0f, 1.2f, 2.6f);
        TestWorld.KinematicBox(van, half * 2);

        // heading: towards the other side of the gate, turned by the angle off the gate's normal
        float rad = angle * MathF.PI / 180f;
        Vector3 dir = new(MathF.Sin(rad), 0f, -fromSide * MathF.Cos(rad));
        Quaternion rot = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), 0f, 0f);
        const float speed = 3f;
        const float dt = TestWorld.PhysicsDt;
        for (float s = -14f; s <= 12f; s += speed * dt)
        {
            van.Position = (dir * s) + new Vector3(0, 1.2f, 0);
            van.Rotation = rot;
            f.Frames(1);
            foreach ((SceneObject hinge, float sign) in new[] { (l1, 1f), (l2, -1f) })
            {
                for (float u = 0.2f; u <= 4.9f; u += 0.1f)
                {
                    Vector3 p = van.InverseTransformPoint(hinge.TransformPoint(new Vector3(sign * u, 1.2f, 0)));
                    bool hit = MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Z;
                    Assert.False(hit, $"{hinge.Name} at {u:0.0} m from its hinge is inside the van at s = {s:0.00} m");
                }
            }
        }
    }

    [Fact]
    public void A_side_marker_ignores_objects_not_tagged_player()
    {
        using var r = new Rig();
        SceneObject crate = r.F.Body("Crate", Away);
        crate.Position = r.SideOut.Position + Vector3.UnitY;
        r.F.Frames(2);
        Assert.True(r.Gate.ShouldOpenInside);
    }
}
