/*
 * Checks when a parking spot accepts the level's truck, by speed, heading and distance, and what
 * each ParkingType then does to the spot, the handbrake, the gate, the fuel and the task index.
 * Rig builds a started level with one spot, one gate and a truck whose rigid body the test drives
 * itself. A test sets a pose with Place or Roll and then steps frames, since a new pose reaches
 * the physics world only with a step. The outcome is read from is_trigger, which is true once the
 * truck has parked, and from the objects around the spot.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so tests that
/// share static level state cannot disturb one another.
/// </summary>
[Collection("LevelStatics")]
public class TruckParkingPointerTests
{
    private static readonly Vector3 SpotPos = new(20, 0, 0);

    /// <summary>
    /// Owns the level and its temporary folder, so each test holds it in a using declaration.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        /// <summary>
        /// The configure callback assigns this and the next two fields while the level is being
        /// built; the compiler cannot see that, hence the null! initialisers.
        /// </summary>
        public TruckParkingPointer Spot = null!;
        public RigidBody TruckBody = null!;
        public CompanyGateOpenClose Gate = null!;
        /// <summary>
        /// Stays null unless the constructor is asked for a second vehicle.
        /// </summary>
        public SceneObject? OtherVehicle;
        private readonly string _dir;

        public Rig(ParkingType type, float spotYaw = 90f, bool otherVehicle = false)
        {
            _dir = Directory.CreateTempSubdirectory("ds-park-").FullName; // no templates in it
            // the truck parks for task 0, then the forklift takes over, so nothing releases the handbrake
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park), new TaskEntry(CharacterState.fork, TaskType.Park) },
                scenesDir: _dir, configure: x =>
                {
                    // The callback works through x, because L is only assigned once the
                    // LevelFixture constructor has returned.
                    SceneObject truck = x.Truck.Object;
                    x.Truck.Enabled = false; // the test drives the body itself
                    // a free body without gravity or drag keeps the velocity it is given
                    TruckBody = truck.AddComponent<RigidBody>();
                    TruckBody.useGravity = false;
                    TruckBody.freezeRotation = true;
                    TruckBody.mass = 5000f;
                    // This is 60 units from the spot at x = 20, so the truck cannot touch it
                    // before a test moves it there.
                    truck.Position = new Vector3(-40, 0, 0);
                    SceneObject hull = TestWorld.Child(truck, "Hull", new Vector3(0, 1, 0));
                    hull.AddComponent<BoxCollider>().size = new Vector3(2, 2, 5);

                    SceneObject spot = TestWorld.Spot("TruckSpot", SpotPos, spotYaw, new Vector3(6, 3, 10));
                    // The spot picks its points by child order, so these must be added before the
                    // component starts looking for them.
                    for (int i = 0; i < 4; i++)
                    {
                        TestWorld.Child(spot, "Point" + i, new Vector3(i, 0, -3));
                    }

                    Spot = spot.AddComponent<TruckParkingPointer>();
                    Spot.parkType = type;
                    Spot.truck = truck;

                    var gate = new SceneObject("Barrier");
                    // A task spot has to find its gate by tag, while the other types get the
                    // reference directly. The task test checks that the tagged object ends up in
                    // Spot.gate.
                    if (type == ParkingType.TaskParking)
                    {
                        gate.Tag = "TruckGate";
                    }
                    else
                    {
                        Spot.gate = gate;
                    }

                    Gate = gate.AddComponent<CompanyGateOpenClose>();
                    x.E.AddObject(gate);
                    x.E.AddObject(spot);

                    if (otherVehicle)
                    {
                        var van = new SceneObject("Van2");
                        SceneObject vanHull = TestWorld.Child(van, "Hull", Vector3.Zero);
                        van.Position = SpotPos;
                        van.Rotation = spot.Rotation;
                        // A kinematic body is not moved by gravity or contacts, so the van stays
                        // on the spot for the whole test.
                        van.AddComponent<RigidBody>().isKinematic = true;
                        vanHull.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
                        OtherVehicle = van;
                        x.E.AddObject(van);
                    }
                });
            L.Started();
        }

        public SceneObject Truck => L.Truck.Object;

        /// <summary>Puts the truck at rest at a pose; the move reaches the physics world with the next step.</summary>
        public void Place(Vector3 pos, float yaw) => Truck.SetPositionAndRotation(pos, MathUtil.FromEuler(new Vector3(0, yaw, 0)));

        /// <summary>Places the truck, lets the move land, then sets it rolling along its heading at a signed speed.</summary>
        public void Roll(Vector3 pos, float yaw, float speed)
        {
            Place(pos, yaw);
            // The velocity is set after this step, so the truck starts rolling from the new pose
            // and not from the old one. A negative speed gives reverse, as Forward is multiplied
            // by it.
            Frames(1);
            TruckBody.velocity = Truck.Forward * speed;
        }

        public void Frames(int n) => L.E.StepFrames(n, TestWorld.PhysicsDt);

        public void Dispose()
        {
            // The level goes first because the folder was handed to it as its scenes folder.
            L.Dispose();
            Directory.Delete(_dir, true);
        }
    }

    // The truck rolls straight across the spot, forward from 6 units south or in reverse from 6 units north. The spot
    // faces north here so that the speed is exactly the body's z velocity.
    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(-3.0f, false)]
    [InlineData(2.99f, true)]
    [InlineData(-2.99f, true)]
    public void The_truck_parks_only_slower_than_3_either_way(float speed, bool parks)
    {
        using var r = new Rig(ParkingType.CasualParking, spotYaw: 0f);
        // Sign picks the starting side: speed 3 starts at z = -6 and speed -3 at z = +6, so both
        // roll towards the spot. At 2.99 the truck covers 11.96 units in the 4 seconds below and
        // so passes right over the origin.
        r.Roll(SpotPos - new Vector3(0, 0, 6 * MathF.Sign(speed)), 0f, speed);
        // Guards the set-up: the truck must report the signed speed exactly, or 2.99 and 3 would
        // not test the limit.
        Assert.Equal(speed, r.L.Truck.Speed);
        r.L.E.StepSeconds(4f, TestWorld.PhysicsDt);
        Assert.Equal(parks, r.Spot.is_trigger);
        Assert.Equal(parks ? 1 : 0, r.L.Tm.currentTaskIndex);
    }

    // whole degrees on both sides, bounds excluded, no wrap at north
    [Theory]
    [InlineData(90.7f, 94.9f, true)]
    [InlineData(90.7f, 95.0f, false)]
    [InlineData(90.7f, 86.0f, true)]
    [InlineData(90.7f, 85.9f, false)]
    [InlineData(2f, 358f, false)]
    [InlineData(2f, 0.5f, true)]
    [InlineData(2f, 6.9f, true)]
    [InlineData(2f, 7f, false)]
    public void The_heading_window_uses_truncated_whole_degrees_without_wrap(float spotYaw, float truckYaw, bool parks)
    {
        // Both angles lose their fraction before they are compared. A spot at 90.7 counts as 90
        // and accepts whole degrees 86 to 94, so 94.9 (94) parks while 95.0 and 85.9 (85) do not.
        // A spot at 2 accepts up to 6, and 358 is refused although it is only 4 degrees away
        // around north.
        using var r = new Rig(ParkingType.CasualParking, spotYaw);
        r.Place(SpotPos, truckYaw);
        r.Frames(3);
        Assert.Equal(parks, r.Spot.is_trigger);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.51f, false)]
    public void The_truck_root_may_stand_up_to_1_5_units_from_the_spot_origin(float offset, bool parks)
    {
        using var r = new Rig(ParkingType.CasualParking);
        // The heading matches the spot and the truck is at rest, so distance alone decides. The
        // limit itself is included: 1.5 parks, 1.51 does not.
        r.Place(SpotPos + new Vector3(offset, 0, 0), 90f);
        r.Frames(3);
        Assert.Equal(parks, r.Spot.is_trigger);
    }

    [Fact]
    public void Another_vehicle_on_the_spot_does_nothing_whatever_the_truck_does()
    {
        using var r = new Rig(ParkingType.CasualParking, otherVehicle: true);
        // The truck is at rest with the right heading, so only its position is wrong. A spot that
        // took the van's collider for the truck's would fail here.
        r.Place(new Vector3(-40, 0, 0), 90f);
        r.Frames(10);
        Assert.False(r.Spot.is_trigger);
        Assert.Equal(0, r.L.Tm.currentTaskIndex);
    }

    [Fact]
    public void A_casual_spot_hides_itself_holds_the_truck_finishes_the_task_and_opens_its_gate()
    {
        using var r = new Rig(ParkingType.CasualParking);
        var arrow = new SceneObject("Arrow");
        arrow.SetParent(r.Spot.Object, false);
        MeshRenderer arrowMesh = arrow.AddComponent<MeshRenderer>();
        // Place gives no velocity, so the truck stands still on the origin with the spot's own
        // heading and meets all the parking conditions.
        r.Place(SpotPos, 90f);
        r.Frames(2);

        SceneObject spot = r.Spot.Object;
        Assert.True(r.Spot.is_trigger);
        Assert.False(spot.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(arrowMesh.Enabled); // the heading arrow painted on it goes with it
        Assert.False(spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(spot.GetComponent<MinimapMarker>()!.IsShown);
        Assert.Equal(1f, r.L.Truck.handbrakeInput);
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
        Assert.True(r.Gate.gateOpen);
    }

    [Fact]
    public void A_fuel_spot_refills_once_and_stays_visible()
    {
        using var r = new Rig(ParkingType.FuelParking);
        // The vehicle array is indexed by the CharacterState value, so enum order and array order
        // must agree.
        Vehical truck = r.L.Tm.vehicals[(int)CharacterState.truck];
        truck.currenFuelLevel = 100f;
        r.Place(SpotPos, 90f);
        r.Frames(2);

        SceneObject spot = r.Spot.Object;
        Assert.True(r.Spot.is_trigger);
        Assert.Equal(1f, r.L.Truck.handbrakeInput);
        Assert.True(spot.GetComponent<MeshRenderer>()!.Enabled);
        // Unlike the casual spot, this one keeps its collider, so a disabled collider is not what
        // prevents a second refill.
        Assert.True(spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(spot.GetComponent<MinimapMarker>()!.IsShown);
        Assert.False(r.Gate.gateOpen);
        Assert.Equal(0, r.L.Tm.currentTaskIndex);

        r.L.E.StepSeconds(1.05f, TestWorld.PhysicsDt);
        Assert.Equal(150f, truck.currenFuelLevel); // the refill runs 50 a second

        // back on the spot later: it does not serve again
        r.L.E.StepSeconds(5f, TestWorld.PhysicsDt);
        // The low level makes a second refill easy to see: at 50 a second, the 2 seconds on the
        // spot below would lift it well above 10.
        truck.currenFuelLevel = 10f;
        r.Place(new Vector3(-40, 0, 0), 90f);
        r.Frames(2);
        r.Place(SpotPos, 90f);
        r.L.E.StepSeconds(2f, TestWorld.PhysicsDt);
        Assert.Equal(10f, truck.currenFuelLevel);
    }

    [Fact]
    public void A_task_spot_without_staff_template_holds_the_truck_opens_the_truck_gate_and_says_why_nobody_comes()
    {
        using var r = new Rig(ParkingType.TaskParking);
        SceneObject spot = r.Spot.Object;
        // The rig never sets these three fields, so the component must have filled them from the
        // spot's first three children, in this order.
        Assert.Same(spot.GetChild(0), r.Spot.truck_door_point);
        Assert.Same(spot.GetChild(1), r.Spot.driver_point);
        Assert.Same(spot.GetChild(2), r.Spot.initial_door_point);
        Assert.Same(r.Gate.Object, r.Spot.gate);

        r.Place(SpotPos, 90f);
        r.Frames(2);

        Assert.True(r.Spot.is_trigger);
        Assert.Equal(1f, r.L.Truck.handbrakeInput);
        Assert.False(spot.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(r.Gate.gateOpen);
        Assert.Equal(0, r.L.Tm.currentTaskIndex); // the staff routine finishes the task, not the spot
        // The scenes folder is empty, so no staff member can be created. The spot must still hold
        // the truck and open the gate, and must name the missing template in the log.
        Assert.Null(r.Spot.SalesMan);
        Assert.True(r.L.E.Log.Contains("SimpleSalesMan"));
    }

    [Fact]
    public void The_marker_follows_the_spot_being_switched_on_and_off()
    {
        using var r = new Rig(ParkingType.CasualParking);
        MinimapMarker m = r.Spot.Object.GetComponent<MinimapMarker>()!;
        // Off comes first and on second, so the marker has to change both ways and cannot pass by
        // keeping one state.
        r.Spot.Object.SetActive(false);
        Assert.False(m.IsShown);
        r.Spot.Object.SetActive(true);
        Assert.True(m.IsShown);
    }
}
