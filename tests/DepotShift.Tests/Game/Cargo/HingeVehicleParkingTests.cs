/*
 * Checks when HingeVehicleParking takes the van and what it does then. The Rig builds a two-task
 * level with a van that has no driver input and a spot with its two points; the tests put a
 * vehicle on the spot, step physics and read is_trigger. Parking needs the right vehicle, a speed
 * below 2, a distance below 1.5 and a heading inside the 5 degree window, all at once. Success
 * destroys the spot, so anything needed from it must be read beforehand.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

[Collection("LevelStatics")]
public class HingeVehicleParkingTests
{
    // the spot at (30, 0, 0) facing east; its parking point (child 0) is its origin, the on-foot point (child 1) 3 m aside
    private static readonly Vector3 SpotPos = new(30, 0, 0);

    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        public HingeVehicleParking Spot = null!;
        public RigidBody VanBody = null!;
        public SceneObject Driver = null!;

        public Rig(float spotYaw = 90f, bool otherVehicle = false)
        {
            // the van parks for task 0, then the person on foot takes over
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.hinge, TaskType.Park), new TaskEntry(CharacterState.character, TaskType.Park) },
                configure: x =>
                {
                    SceneObject body = x.Hinge.Object;
                    // With its controller off nothing steers or brakes the van; it moves only
                    // through Place or the velocity Roll gives it.
                    x.Hinge.Enabled = false;
                    VanBody = body.AddComponent<RigidBody>();
                    // Without gravity and with rotation locked, the body keeps the height and yaw
                    // that Place gave it while it rolls.
                    VanBody.useGravity = false;
                    VanBody.freezeRotation = true;
                    VanBody.mass = 2000f;
                    body.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
                    // 70 m from the spot, so nothing can park until a test moves the van.
                    body.Position = new Vector3(-40, 0, 0);
                    Driver = TestWorld.Child(body, "Driver", new Vector3(0.5f, 1, 1));
                    Driver.Tag = "HingeDriver";

                    SceneObject spot = TestWorld.Spot("VanSpot", SpotPos, spotYaw, new Vector3(8, 3, 8));
                    TestWorld.Child(spot, "ParkPoint", Vector3.Zero);
                    TestWorld.Child(spot, "PersonPoint", new Vector3(-3, 0, 0));
                    // No reference is assigned here: the spot finds the van, the person, the
                    // driver and its two points itself, and takes the points by child index, so
                    // the order in which they are created matters.
                    Spot = spot.AddComponent<HingeVehicleParking>();
                    x.E.AddObject(spot);

                    if (otherVehicle)
                    {
                        // another holder whose body has a different name
                        var holder = new SceneObject("OtherHolder");
                        SceneObject other = TestWorld.Child(holder, "CarBody", Vector3.Zero);
                        // Moving the holder carries the body onto the spot with the spot's own
                        // heading, a pose that would pass the distance and heading rules, so only
                        // the vehicle's identity can turn it down.
                        holder.Position = SpotPos;
                        holder.Rotation = spot.Rotation;
                        other.AddComponent<RigidBody>().isKinematic = true;
                        other.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
                        x.E.AddObject(holder);
                    }
                });
            L.Started();
        }

        public SceneObject Van => L.Hinge.Object;

        public void Place(Vector3 pos, float yaw) => Van.SetPositionAndRotation(pos, MathUtil.FromEuler(new Vector3(0, yaw, 0)));

        public void Roll(Vector3 pos, float yaw, float speed)
        {
            // The van stands still for one frame before it gets its velocity, so the start must
            // lie at least 1.5 from the parking point or it would park at rest.
            Place(pos, yaw);
            Frames(1);
            VanBody.velocity = Van.Forward * speed;
        }

        public void Frames(int n) => L.E.StepFrames(n, TestWorld.PhysicsDt);

        public void Dispose() => L.Dispose();
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(-2.0f, false)]
    [InlineData(1.99f, true)]
    [InlineData(-1.99f, true)]
    public void The_van_parks_only_slower_than_2_either_way(float speed, bool parks)
    {
        using var r = new Rig(spotYaw: 0f);
        // Starts 3.5 m before the point on the side it rolls in from. At speed 2 it covers 6 m in
        // the 3 seconds and crosses the whole parking range without being taken; at 1.99 it enters
        // that range after about one second and parks.
        r.Roll(SpotPos - new Vector3(0, 0, 3.5f * MathF.Sign(speed)), 0f, speed);
        Assert.Equal(speed, r.L.Hinge.Speed);
        r.L.E.StepSeconds(3f, TestWorld.PhysicsDt);
        Assert.Equal(parks, r.Spot.is_trigger);
    }

    [Theory]
    [InlineData(90f, 1.5f, 90f, false)] // exactly 1.5 from the parking point does not park
    [InlineData(90f, 1.49f, 90f, true)]
    [InlineData(90f, 0f, 94.9f, true)]
    [InlineData(90f, 0f, 95f, false)]
    [InlineData(2f, 0f, 358f, false)] // no wrap at north
    [InlineData(2f, 0f, 0.5f, true)]
    public void Distance_below_1_5_and_the_heading_window_decide(float spotYaw, float offset, float vanYaw, bool parks)
    {
        using var r = new Rig(spotYaw);
        // The van is at rest, so speed plays no part. Headings are compared as plain numbers: 358
        // against 2 differs by 356 and fails although the real angle is 4 degrees, while 0.5
        // against 2 differs by 1.5 and passes.
        r.Place(SpotPos + new Vector3(offset, 0, 0), vanYaw);
        r.Frames(3);
        Assert.Equal(parks, r.Spot.is_trigger);
    }

    [Fact]
    public void Another_vehicle_on_the_spot_does_nothing()
    {
        using var r = new Rig(otherVehicle: true);
        r.Frames(10);
        Assert.False(r.Spot.is_trigger);
        Assert.Equal(0, r.L.Tm.currentTaskIndex);
    }

    [Fact]
    public void Parking_holds_the_van_sets_the_person_down_hides_the_driver_finishes_the_task_and_removes_the_spot()
    {
        using var r = new Rig();
        SceneObject spot = r.Spot.Object;
        Assert.Same(r.Van, r.Spot.hinge);
        Assert.Same(r.L.Character, r.Spot.thirdPerson);
        Assert.Same(r.Driver, r.Spot.hinge_driver);
        Assert.Same(spot.GetChild(0), r.Spot.parking_point);
        Assert.Same(spot.GetChild(1), r.Spot.third_person_parkPoint);
        Quaternion personRot = r.L.Character.Rotation;
        // With the spot turned to 90 degrees, the point's local (-3, 0, 0) lies at about (30, 0,
        // 3) in the world.
        Vector3 personPoint = spot.GetChild(1).Position;
        MinimapMarker marker = spot.GetComponent<MinimapMarker>()!;

        r.Place(SpotPos, 90f);
        r.Frames(3);

        Assert.True(r.Spot.is_trigger);
        Assert.Equal(1f, r.L.Hinge.handbrakeInput);
        Assert.Equal(personPoint, r.L.Character.Position);
        // Only the person's position is taken from the spot; the facing stays as it was.
        Assert.Equal(personRot, r.L.Character.Rotation);
        Assert.False(r.Driver.ActiveSelf);
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
        Assert.False(marker.IsShown);
        Assert.True(r.Spot.IsDestroyed);
        Assert.Null(r.L.E.Scene.Find("VanSpot"));
    }
}
