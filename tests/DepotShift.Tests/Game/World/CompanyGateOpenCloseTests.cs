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
    public void The_first_of_two_players_to_leave_shuts_the_gate()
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
        Assert.False(r.Gate.gateOpen); // b is still inside
        Assert.True(r.F.Engine.Log.Contains("TruckA"));
        _ = other;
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
                Assert.Equal(48f, before, 2);
                Assert.Equal(-46.8f, after, 2); // jumps to the mirrored angle at once
                Assert.Equal(46.8f, Rig.Yaw(r.Leaf2), 2);
                break;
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
