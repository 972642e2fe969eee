/*
 * Loads a small scene from JSON text, puts it into a physics test world and checks that the
 * components named in the data work together. The single test parses the fixture, replaces the
 * engine's scene with the loaded roots, and reads settings that are already in place before any
 * step. Only then does it open the throttle and step the world, so the later checks on triggers
 * and the camera depend on the van having really driven.
 */
using System.Numerics;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Physics;

public class SceneDataTests
{
    /// <summary>
    /// The order of the entries matters: the test reads the Walker as root 4, and the first wheel
    /// found below the van is used for the mass check. The id "van" serves both the lookup by id
    /// and the camera's "#van" target.
    /// </summary>
    private const string Json = """
    [
      {"name": "Ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "size": [100, 1, 100]}]},
      {"id": "road", "name": "RoadStrip", "tag": "Road", "position": [0, 0.2, 10], "components": [
        {"type": "BoxCollider", "isTrigger": true, "size": [20, 2, 4]}]},
      {"id": "van", "name": "Van", "layer": "Vehicles", "position": [0, 0, 0], "components": [
        {"type": "RigidBody", "mass": 2200, "enableCcd": true},
        {"type": "VehicleController", "preset": "van"}],
       "children": [
        {"name": "Body", "position": [0, 1.35, 0], "components": [{"type": "BoxCollider", "size": [1.9, 1.6, 4.6]}]},
        {"name": "FL", "position": [-0.85, 0.55, 1.5], "components": [{"type": "WheelCollider", "radius": 0.4,
           "suspensionSpring": {"spring": 30000, "damper": 3000, "targetPosition": 0.5}}]},
        {"name": "FR", "position": [0.85, 0.55, 1.5], "components": [{"type": "WheelCollider", "radius": 0.4}]},
        {"name": "RL", "position": [-0.85, 0.55, -1.5], "components": [{"type": "WheelCollider", "radius": 0.4}]},
        {"name": "RR", "position": [0.85, 0.55, -1.5], "components": [{"type": "WheelCollider", "radius": 0.4,
           "sidewaysFriction": {"extremumSlip": 0.2, "extremumValue": 1, "asymptoteSlip": 0.5, "asymptoteValue": 0.7, "stiffness": 1}}]}
       ]},
      {"name": "Main Camera", "position": [0, 3, -8], "components": [
        {"type": "VehicleCamera", "cameraMode": 1, "followTarget": "#van", "myLayerMask": 1024}]},
      {"name": "Walker", "tag": "ThirdPerson", "layer": "ThirdPerson", "position": [10, 0, 0], "components": [
        {"type": "ThirdPersonCharacter"}, {"type": "Animator", "controller": "anim:carry"}, {"type": "ThirdPersonMovement"}]}
    ]
    """;

    [Fact]
    public void Bodies_colliders_wheels_vehicle_camera_and_character_come_from_scene_data()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        var loader = new SceneLoader(_ => null);
        LoadedScene s = loader.LoadString(Json, "physics-fixture.json");
        f.Engine.ReplaceScene(s.Name, -1, s.Roots);
        SceneObject van = s.Ids["van"];
        VehicleController vc = van.GetComponent<VehicleController>()!;
        Assert.Equal(VehiclePreset.Van.topSpeed, vc.topSpeed);
        var wheels = new List<WheelCollider>();
        van.GetComponentsInChildren(wheels);
        Assert.Equal(4, wheels.Count);
        // The van's mass is shared equally by its four wheels: 2200 / 4 = 550.
        Assert.Equal(550f, wheels[0].sprungMass, 3);
        Assert.Same(AnimationSet.Carry, s.Roots[4].GetComponent<Animator>()!.controller);

        // The van drives onto the road strip: its colliders hear of it.
        var rec = van.AddComponent<TriggerRecorder>();
        // The body's front is at z 2.3 and the strip starts at z 8, so the van must cover about
        // 5.7 units within the four seconds.
        vc.throttleInput = 0.6f;
        f.Step(4f);
        Assert.True(rec.Enters >= 1);
        Assert.Equal("Road", rec.LastOther!.Tag);
        // A camera left at its start would be about 14 units from a van that has reached the
        // strip, so staying under 12 needs following.
        Assert.True(Vector3.Distance(f.Engine.Scene.Find("Main Camera")!.Position, van.Position) < 12f, "the camera follows");
        // The JSON lists no capsule for the walker, so it has to come from its other components.
        Assert.NotNull(f.Engine.Scene.Find("Walker")!.GetComponent<CapsuleCollider>());
    }
}
