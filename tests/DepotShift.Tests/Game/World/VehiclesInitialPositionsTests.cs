/*
 * Checks where vehicles stand after a scene with a VehiclesInitialPositions component has loaded
 * and run for one frame. Each test goes through Run, which selects a level, puts a vehicle list
 * into the shared JSON and returns the scene objects by id. The expected poses are read from the
 * start points of that same scene, so the tests compare world poses and hold no computed
 * coordinates. The selected level is static state that outlives a test, so each test puts it back
 * to 0.
 */
using System.Numerics;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
/// overwriting the static level mid-test.
/// </summary>
[Collection("LevelStatics")]
public class VehiclesInitialPositionsTests
{
    // two levels of start points for [forklift, truck, van holder, person]; level 1 faces every vehicle east-ish
    private const string Json = """
        [
          {"id": "fork", "name": "Forklift", "position": [100, 0, 100]},
          {"id": "truck", "name": "SM_Truck_02", "position": [100, 0, 100]},
          {"id": "van", "name": "VanHolder", "position": [100, 0, 100], "children": [
            {"id": "body", "name": "VanBody", "position": [3, 1, -2], "rotation": [0, 30, 0]},
            {"id": "doors", "name": "VanDoors", "position": [0, 2, 5], "rotation": [0, -45, 0]}
          ]},
          {"id": "person", "name": "Person", "position": [100, 0, 100]},
          {"id": "starts", "name": "StartPoints", "components": [
            {"type": "VehiclesInitialPositions", "vehicles": VEHICLES}
          ], "children": [
            {"name": "Level0", "children": [
              {"name": "P0", "position": [1, 0, 2], "rotation": [0, 10, 0]},
              {"name": "P1", "position": [3, 0, 4], "rotation": [0, 20, 0]},
              {"name": "P2", "position": [5, 0, 6], "rotation": [0, 30, 0]},
              {"name": "P3", "position": [7, 0, 8], "rotation": [0, 40, 0]}
            ]},
            {"name": "Level1", "position": [-50, 0, 0], "rotation": [0, 90, 0], "children": [
              {"name": "P0", "position": [1, 0, 2], "rotation": [0, 10, 0]},
              {"name": "P1", "position": [3, 0, 4], "rotation": [0, 20, 0]},
              {"name": "P2", "position": [5, 0, 6], "rotation": [0, 30, 0]},
              {"name": "P3", "position": [7, 0, 8], "rotation": [0, 40, 0]}
            ]}
          ]}
        ]
        """;

    private const string AllFour = """["#fork", "#truck", "#van", "#person"]""";

    private static IReadOnlyDictionary<string, SceneObject> Run(TestWorld f, int level, string vehicles = AllFour)
    {
        // Set before the load and the frame, so the component finds the level whenever it first
        // reads it.
        LevelSelection.current_level = level;
        // The ordinal match is case-sensitive, so only the upper-case placeholder is replaced, not
        // the "vehicles" key or the component's type name.
        IReadOnlyDictionary<string, SceneObject> ids = f.Load(Json.Replace("VEHICLES", vehicles, StringComparison.Ordinal));
        f.Frames(1);
        return ids;
    }

    private static void AssertPose(SceneObject expected, SceneObject actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-4f, actual.Name + " at " + actual.Position + ", expected " + expected.Position);
        // A quaternion and its negation are the same rotation, hence the absolute dot product;
        // 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, actual.Rotation)) > 0.99999f, actual.Name + " turned wrong");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_vehicle_goes_to_its_start_point_for_the_selected_level(int level)
    {
        try
        {
            using var f = new TestWorld("world-test").WithGame().WithPhysics();
            IReadOnlyDictionary<string, SceneObject> ids = Run(f, level);
            // The level is the child index under StartPoints. For level 1 the parent's yaw of 90
            // adds to the point's own, so P0 expects a heading of 100 degrees.
            SceneObject points = ids["starts"].GetChild(level);
            // Must keep the order of AllFour, because a vehicle's index in the list picks its
            // start point.
            string[] vehicles = { "fork", "truck", "van", "person" };
            for (int i = 0; i < vehicles.Length; i++)
            {
                AssertPose(points.GetChild(i), ids[vehicles[i]]);
            }

            // the van holder's two parts are back at their rest offsets
            Assert.Equal(new Vector3(0, 0, 1.875422f), ids["body"].LocalPosition);
            Assert.Equal(Quaternion.Identity, ids["body"].LocalRotation);
            Assert.Equal(Vector3.Zero, ids["doors"].LocalPosition);
            Assert.Equal(Quaternion.Identity, ids["doors"].LocalRotation);
        }
        finally
        {
            // Dispose resets the level only for worlds made by InGame with a level, so it is done
            // here, even when an assertion throws.
            LevelSelection.current_level = 0;
        }
    }

    [Fact]
    public void A_list_of_fewer_than_three_vehicles_leaves_holder_parts_alone()
    {
        try
        {
            using var f = new TestWorld("world-test").WithGame().WithPhysics();
            IReadOnlyDictionary<string, SceneObject> ids = Run(f, 1, """["#fork", "#van"]""");
            // The van is second in this list, so it takes P1 rather than the P2 it gets in the
            // full list.
            AssertPose(ids["starts"].GetChild(1).GetChild(1), ids["van"]);
            Assert.Equal(new Vector3(3, 1, -2), ids["body"].LocalPosition);
            Assert.Equal(new Vector3(0, 2, 5), ids["doors"].LocalPosition);
        }
        finally
        {
            LevelSelection.current_level = 0;
        }
    }

    [Fact]
    public void A_level_without_start_points_moves_nothing_and_says_so()
    {
        try
        {
            using var f = new TestWorld("world-test").WithGame().WithPhysics();
            // StartPoints has children 0 and 1 only, so index 5 has no match.
            IReadOnlyDictionary<string, SceneObject> ids = Run(f, 5);
            Assert.Equal(new Vector3(100, 0, 100), ids["fork"].Position);
            // Read from the engine because the world's own Log property is null when no log is
            // passed in.
            Assert.True(f.Engine.Log.Contains("no start points for level 5"));
        }
        finally
        {
            LevelSelection.current_level = 0;
        }
    }
}
