/*
 * Checks who is told when colliders enter, stay in and leave trigger volumes. One theory method
 * builds the same ground and road volume for each case, puts a recorder on the road, then branches
 * on the case to add its own objects. Each branch moves, switches off or destroys something,
 * advances the world, and only then reads the recorders, because notices arrive while the world
 * advances. The expected counts depend on the positions and sizes chosen, so changing a number in
 * the setup can change which colliders overlap.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Physics;

public class TriggerTests
{
    /// <summary>
    /// Each value needs both an InlineData row and a branch in the switch. The switch has no
    /// default, so a row without a branch would pass without checking its rule.
    /// </summary>
    public enum Case
    {
        DynamicBoxOnStaticRoad,
        StaticColliderInStaticTrigger,
        KinematicBodyInStaticTrigger,
        TriggerOnBodyChildTellsChildAndBody,
        DisabledComponentStillHears,
        SleepingBodyKeepsGettingStay,
        DisablingColliderEndsWithLeave,
        DeactivatingObjectEndsWithLeave,
        DestroyingObjectEndsWithLeave,
        TriggerOnMovingBodyMeetsStaticTrigger,
        TriggerOnCarriedBodyTellsTheVehicle,
    }

    [Theory]
    [InlineData(Case.DynamicBoxOnStaticRoad)]
    [InlineData(Case.StaticColliderInStaticTrigger)]
    [InlineData(Case.KinematicBodyInStaticTrigger)]
    [InlineData(Case.TriggerOnBodyChildTellsChildAndBody)]
    [InlineData(Case.DisabledComponentStillHears)]
    [InlineData(Case.SleepingBodyKeepsGettingStay)]
    [InlineData(Case.DisablingColliderEndsWithLeave)]
    [InlineData(Case.DeactivatingObjectEndsWithLeave)]
    [InlineData(Case.DestroyingObjectEndsWithLeave)]
    [InlineData(Case.TriggerOnMovingBodyMeetsStaticTrigger)]
    [InlineData(Case.TriggerOnCarriedBodyTellsTheVehicle)]
    public void Trigger_rules(Case c)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        // The volume covers -2 to 2 in x and z and 0 to 1 in y. Objects that should start outside
        // it are therefore placed at z 10 or more, at x 10, or above it.
        SceneObject road = f.StaticBox("RoadVolume", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        road.Tag = "Road";
        TriggerRecorder roadRec = road.AddComponent<TriggerRecorder>();

        switch (c)
        {
            case Case.DynamicBoxOnStaticRoad:
            {
                // The box's underside starts at y 2.5, so it falls 1.5 units before it touches the
                // volume. The rest of the second, spent inside, supplies the stays.
                SceneObject box = f.DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One);
                TriggerRecorder boxRec = box.AddComponent<TriggerRecorder>();
                TriggerVolume volume = road.AddComponent<TriggerVolume>();
                int entered = 0;
                volume.Entered += _ => entered++;
                f.Step(1f);
                Assert.Equal(1, entered);
                Assert.Equal(1, volume.Count);
                Assert.Equal(1, boxRec.Enters);
                Assert.Equal("Road", boxRec.LastOther!.Tag);
                Assert.Same(road, boxRec.LastOther.Object);
                Assert.Equal(1, roadRec.Enters);
                Assert.Same(box, roadRec.LastOther!.Object);
                Assert.True(boxRec.Stays > 10);
                // Both sides of a pair get their stay in the same steps, so the two counts must
                // match exactly, not just roughly.
                Assert.Equal(roadRec.Stays, boxRec.Stays);
                break;
            }

            case Case.StaticColliderInStaticTrigger:
            {
                // The rock lies wholly inside the road volume, so the zero counts come from both
                // being static, not from a lack of overlap.
                SceneObject rock = f.StaticBox("Rock", new Vector3(0, 0.5f, 0), Vector3.One);
                TriggerRecorder rockRec = rock.AddComponent<TriggerRecorder>();
                f.Step(0.5f);
                Assert.Equal(0, rockRec.Enters + rockRec.Stays);
                Assert.Equal(0, roadRec.Enters);
                break;
            }

            case Case.KinematicBodyInStaticTrigger:
            {
                SceneObject car = f.DynamicBox("Car", new Vector3(10, 0.5f, 0), Vector3.One, kinematic: true);
                TriggerRecorder carRec = car.AddComponent<TriggerRecorder>();
                // The car goes from x 10 to x 0 in steps of 0.1. Its leading face meets the
                // volume's edge at x 2 when its centre is at 2.5, after about 75 frames, and it
                // stops inside. That gives one enter and no leave.
                for (int i = 0; i < 100; i++)
                {
                    car.Position -= new Vector3(0.1f, 0, 0);
                    f.Frames(1);
                }

                Assert.Equal(1, carRec.Enters);
                Assert.Equal(1, roadRec.Enters);
                Assert.Equal(0, carRec.Leaves);
                break;
            }

            case Case.TriggerOnBodyChildTellsChildAndBody:
            {
                SceneObject truck = f.DynamicBox("SM_Truck_02", new Vector3(0, 0.5f, 10), new Vector3(2, 1, 4));
                TriggerRecorder bodyRec = truck.AddComponent<TriggerRecorder>();
                SceneObject part = f.StaticBox("Cab", new Vector3(0, 1, 1), new Vector3(1.8f, 1, 1.5f), parent: truck);
                TriggerRecorder partRec = part.AddComponent<TriggerRecorder>();
                f.Step(0.3f);
                // The truck first settles outside the volume, then is set down inside it, taking
                // its child collider along, so both colliders enter.
                truck.Position = new Vector3(0, 0.5f, 0);
                f.Frames(2);
                // The road hears of each collider of the truck, each reported with its own object.
                Assert.Equal(2, roadRec.Enters);
                Assert.Contains("enter Cab", roadRec.Events);
                Assert.Contains("enter SM_Truck_02", roadRec.Events);
                Assert.Equal(1, partRec.Enters);
                // A notice for a child collider goes to the child and also to the body above it.
                // The body thus hears two enters, its own and the cab's, while the cab hears only
                // its own.
                Assert.Equal(2, bodyRec.Enters);
                break;
            }

            case Case.DisabledComponentStillHears:
            {
                // Enabled is switched off on the recorder alone; the road's collider stays on, so
                // the overlap is still found and the notices still come.
                roadRec.Enabled = false;
                f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One);
                f.Frames(3);
                Assert.Equal(1, roadRec.Enters);
                Assert.True(roadRec.Stays >= 2);
                break;
            }

            case Case.SleepingBodyKeepsGettingStay:
            {
                SceneObject box = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One);
                TriggerRecorder boxRec = box.AddComponent<TriggerRecorder>();
                f.Step(4f);
                Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
                int before = boxRec.Stays;
                f.Frames(25);
                // One stay is due per frame even while the body sleeps: 25 frames must add exactly
                // 25. A step that skipped sleeping bodies would leave the count unchanged.
                Assert.Equal(before + 25, boxRec.Stays);
                Assert.Equal(0, boxRec.Leaves);
                break;
            }

            case Case.DisablingColliderEndsWithLeave:
            {
                SceneObject box = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One);
                TriggerRecorder boxRec = box.AddComponent<TriggerRecorder>();
                f.Frames(5);
                road.GetComponent<BoxCollider>()!.Enabled = false;
                f.Frames(3);
                Assert.Equal(1, roadRec.Leaves);
                Assert.Equal(1, boxRec.Leaves);
                // Switching the collider on again counts as a new overlap although the box has not
                // moved, hence a second enter.
                road.GetComponent<BoxCollider>()!.Enabled = true;
                f.Frames(2);
                Assert.Equal(2, boxRec.Enters);
                break;
            }

            case Case.DeactivatingObjectEndsWithLeave:
            {
                SceneObject box = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One);
                TriggerRecorder boxRec = box.AddComponent<TriggerRecorder>();
                f.Frames(5);
                // The pair ends because one side goes inactive, and the side that is still active
                // must be told.
                box.SetActive(false);
                f.Frames(3);
                Assert.Equal(1, roadRec.Leaves);
                Assert.Equal(0, boxRec.Leaves);   // an inactive object hears nothing
                break;
            }

            case Case.DestroyingObjectEndsWithLeave:
            {
                SceneObject box = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One);
                f.Frames(5);
                f.Engine.Destroy(box);
                f.Frames(3);
                Assert.Equal(1, roadRec.Leaves);
                // The leave notice still carries the destroyed box's collider, and its Object is
                // the same instance, so a listener can tell who went.
                Assert.Same(box, roadRec.LastOther!.Object);
                break;
            }

            case Case.TriggerOnMovingBodyMeetsStaticTrigger:
            {
                // A traffic car's sensing volume (a trigger on a kinematic body) meets a player's trigger marker.
                SceneObject car = f.DynamicBox("Traffic", new Vector3(0, 0.5f, 20), Vector3.One, kinematic: true);
                // The position is relative to the car, so the sensor covers 0.5 to 3.5 units on
                // the car's +z side and moves with it.
                SceneObject sensor = f.StaticBox("Sensor", new Vector3(0, 0, 2), new Vector3(2, 1, 3), trigger: true, parent: car);
                TriggerRecorder carRec = car.AddComponent<TriggerRecorder>();
                SceneObject marker = f.StaticBox("Marker", new Vector3(0, 0.5f, 12), new Vector3(1, 1, 1), trigger: true);
                marker.Layer = Layers.IndexOf("ThirdPerson");
                f.Frames(2);
                // The car moves from z 20 to z 10, 0.2 per frame. At the end the sensor covers z
                // 10.5 to 13.5 and still overlaps the marker at 11.5 to 12.5. The road volume ends
                // at z 2, so it can't replace the marker as LastOther.
                for (int i = 0; i < 50; i++)
                {
                    car.Position -= new Vector3(0, 0, 0.2f);
                    f.Frames(1);
                }

                Assert.Contains("enter Marker", carRec.Events);
                Assert.Equal(Layers.IndexOf("ThirdPerson"), carRec.LastOther!.Layer);
                _ = sensor;
                break;
            }

            case Case.TriggerOnCarriedBodyTellsTheVehicle:
            {
                // The fork check sits on the forklift's root; the sensing volume is on the kinematic lift part below it.
                SceneObject forklift = f.DynamicBox("Forklift", new Vector3(0, 0.5f, 20), new Vector3(1.2f, 1f, 2f), mass: 2500f);
                TriggerRecorder rootRec = forklift.AddComponent<TriggerRecorder>();
                SceneObject lift = f.Obj("Lift", new Vector3(0, 0f, -1.5f), forklift);
                // The lift has a body of its own below the forklift's body, so a notice must not
                // stop at the nearest body if the root is to hear it.
                lift.AddComponent<RigidBody>().isKinematic = true;
                TriggerRecorder liftRec = lift.AddComponent<TriggerRecorder>();
                SceneObject forks = f.StaticBox("ForkVolume", new Vector3(0, 0, -0.5f), new Vector3(1, 0.5f, 1), trigger: true, parent: lift);
                // The forks reach from z 17.5 to 18.5 and the crate from 17.1 to 18.1, so they
                // overlap from the start. The forklift's own box begins at z 19, clear of the
                // crate, so the root's single enter comes through the forks.
                SceneObject crate = f.DynamicBox("Crate", new Vector3(0, 0.5f, 17.6f), Vector3.One);
                crate.Tag = "Box";
                f.Frames(3);
                Assert.Equal(1, rootRec.Enters);
                Assert.Equal(1, liftRec.Enters);
                Assert.Equal("Box", rootRec.LastOther!.Tag);
                Assert.DoesNotContain("enter Forklift", rootRec.Events);
                _ = forks;
                break;
            }
        }
    }
}
