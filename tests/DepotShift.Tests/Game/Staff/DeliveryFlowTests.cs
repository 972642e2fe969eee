/*
 * Plays one whole delivery in a level built by LevelFixture from the shipped scenes. The configure
 * callback adds the parking spot, rear door, parking camera and carrier route before play begins.
 * A direct trigger call then makes the spot create the salesman, switch cameras, open the door and
 * hold the truck's handbrake. From there only frames are stepped: the salesman gives way to a
 * carrier, and the end of the carrier's route undoes those changes and advances the task index.
 */
using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Staff;

/// <summary>A truck parked on a delivery spot, through the salesman and the carrier, to the next task.</summary>
[Collection("LevelStatics")]
public class DeliveryFlowTests
{
    [Fact]
    public void A_delivery_parking_sends_the_salesman_then_the_carrier_and_the_level_goes_on_when_the_route_ends()
    {
        TruckParkingPointer spot = null!;
        TruckParkingCam parkCam = null!;
        BoxCollider hull = null!;
        CompanyGateOpenClose gate = null!;
        SceneObject route = null!;
        var tasks = new[] { new TaskEntry(CharacterState.truck, TaskType.Park), new TaskEntry(CharacterState.truck, TaskType.Park), new TaskEntry(CharacterState.fork, TaskType.Park) };
        using var l = new LevelFixture(tasks, scenesDir: TestWorld.ShippedScenes, configure: x =>
        {
            SceneObject truck = x.Truck.Object;
            // Truck and spot share position and yaw, so the truck counts as parked straight on the
            // spot.
            truck.Position = new Vector3(20, 0, 0);
            truck.Rotation = MathUtil.FromEuler(0, 90, 0);
            var h = new SceneObject("Hull");
            h.SetParent(truck, false);
            hull = h.AddComponent<BoxCollider>();

            var s = new SceneObject("TruckSpot") { Position = new Vector3(20, 0, 0), Rotation = MathUtil.FromEuler(0, 90, 0) };
            s.AddComponent<BoxCollider>().isTrigger = true;
            // The spot finds these by child index, so their order matters: child 0 becomes
            // destination_point, child 2 destination_point2, which the salesman walks to first,
            // and child 3 the camera's place.
            Vector3[] points = { new(-3, 0, 0), new(2, 0, 1), new(-3, 0, 2), new(0, 3, -8) }; // door, driver, first goal, camera
            for (int i = 0; i < points.Length; i++)
            {
                var p = new SceneObject("P" + i);
                p.SetParent(s, false);
                p.LocalPosition = points[i];
            }

            spot = s.AddComponent<TruckParkingPointer>();
            spot.parkType = ParkingType.TaskParking;
            spot.truck = truck;
            x.E.AddObject(s);

            var g = new SceneObject("RearDoor") { Tag = "TruckGate" };
            gate = g.AddComponent<CompanyGateOpenClose>();
            x.E.AddObject(g);

            parkCam = x.Cam.Object.AddComponent<TruckParkingCam>();
            // Starts switched off, so that finding it enabled later proves the spot did it.
            parkCam.Enabled = false;

            route = new SceneObject("Route") { Tag = "MeatPointer" };
            route.AddComponent<MeatPointerIndexing>();
            var w = new SceneObject("W0");
            w.SetParent(route, false);
            // Position is set after the parent, so this is a place in the world.
            w.Position = new Vector3(30, 0, 0);
            x.E.AddObject(route);
        });
        l.Playing();
        l.E.Time.MaxDeltaTime = 1f;

        // Calls the trigger handler directly with the truck's collider. The asserts up to the loop
        // run without another frame, so the spot must do all of this within the call.
        spot.CallTriggerStay(hull);
        SceneObject? man = spot.SalesMan;
        Assert.NotNull(man);
        SimpleSalesMan salesMan = man!.GetComponent<SimpleSalesMan>()!;
        Assert.True(salesMan.Enabled);
        Assert.Same(spot.Object.GetChild(0), salesMan.destination_point);
        Assert.Same(spot.Object.GetChild(2), salesMan.destination_point2);
        Assert.True(parkCam.Enabled);
        Assert.False(l.Cam.Enabled);
        Assert.Same(l.Truck.Object, parkCam.look_target);
        Assert.Same(spot.Object.GetChild(3), parkCam.destinationPoint);
        Assert.True(gate.gateOpen);
        Assert.Equal(1f, l.Truck.handbrakeInput);

        int frames = 0;
        // The cap of 400 frames, 40 s of game time, turns a delivery that never ends into a failed
        // assert instead of an endless loop.
        while (l.Tm.currentTaskIndex == 0 && frames++ < 400)
        {
            l.Frames(1, 0.1f);
            // The handbrake must stay on through the delivery and be released in the same frame in
            // which the task index moves on.
            Assert.Equal(l.Tm.currentTaskIndex == 0 ? 1f : 0f, l.Truck.handbrakeInput);
        }

        Assert.Equal(1, l.Tm.currentTaskIndex);
        Assert.True(man.IsDestroyed);
        Assert.False(gate.gateOpen);
        Assert.False(parkCam.Enabled);
        Assert.True(l.Cam.Enabled);
        l.Frames(1);
        Assert.True(route.IsDestroyed);
        // The carrier must leave with its route, and no second one may have been created.
        Assert.Null(l.E.Scene.FindComponent<ManWalkWithBox>());
    }
}
