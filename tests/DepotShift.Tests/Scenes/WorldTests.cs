/*
 * Loads the shipped game scene and checks that its goals, roads, edge walls, safe points and yard
 * gate fit together by name, position and component links. The constructor builds a world and
 * loads the scene before each test case, and the tests then query it through _engine. Most tests
 * only read the scene; the dock unloading and yard gate tests also change objects and step time.
 * Goal looks a component up by its object's name, so renaming an object in the scene breaks the
 * tests that ask for it. IsUnder and HasArrow walk the hierarchy up and down. Sharing the
 * LevelStatics collection keeps xUnit from running these tests in parallel with others in it.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// The shared world of the game scene holds what the levels' tasks need: goals under stable names with the children their
/// components read, staff routes, and spots whose heading a truck can meet. Checked in the shipped scene, level 1 loaded.
/// </summary>
[Collection("LevelStatics")]
public sealed class WorldTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly Log _log;
    private readonly Engine _engine;

    /// <summary>
    /// xUnit makes a new instance for each fact and each InlineData row, so a case that moves the
    /// truck or opens the gate cannot affect the next one, at the cost of a scene load per row.
    /// </summary>
    public WorldTests()
    {
        _world = TestWorld.InShippedGame(level: 1);
        _log = _world.Log!;
        _engine = _world.Engine;
        // The load result is asserted here with the log as its message, so a scene that fails to
        // load is reported as that and not as a missing goal in some later lookup.
        Assert.True(_engine.Scenes.LoadNow(4), _world.LogText);
        _engine.StepFrames(2);
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    /// <summary>
    /// Assert.Single fails on no match and on more than one, so a duplicated name is caught as well
    /// as a missing one. Inactive objects are included because goals can be switched off in the
    /// scene until their task comes, as the shelf goals are.
    /// </summary>
    private T Goal<T>(string name)
        where T : Component =>
        Assert.Single(_engine.Scene.FindComponents<T>(includeInactive: true), c => c.Object.Name == name);

    [Fact]
    public void TheDockDeliverySpotHasItsFourPointsInOrder()
    {
        TruckParkingPointer spot = Goal<TruckParkingPointer>("DockTaskSpot");
        Assert.Equal(ParkingType.TaskParking, spot.parkType);
        // The whole child list is compared in sequence, so an added, missing or reordered child
        // fails, not only a renamed one.
        Assert.Equal(new[] { "TruckDoorPoint", "DriverPoint", "InitialDoorPoint", "ParkingCamPoint" },
            Enumerable.Range(0, spot.Object.ChildCount).Select(i => spot.Object.GetChild(i).Name));
        Assert.NotNull(spot.Object.GetComponent<MinimapMarker>());
        // Index 1 is where the box places start under the group;
        // EachDockBayHasThreeBoxPlacesInsideTheDockDoor relies on the same offset.
        Assert.Equal("Point0", spot.Object.Parent!.GetChild(1).Name);
    }

    [Theory]
    [InlineData("ShelfPickUp0", "ShelfPlacement0")]
    [InlineData("ShelfPickUp1", "ShelfPlacement1")]
    [InlineData("ShelfPickUp2", "ShelfPlacement2")]
    [InlineData("ShelfPickUp3", "ShelfPlacement3")]
    public void EachShelfPickUpLeadsToItsStoreShelf(string pickUp, string placement)
    {
        ThirdPersonTaskPointer p = Goal<ThirdPersonTaskPointer>(pickUp);
        Assert.Equal(PointerType.Shelf, p.pointer_type);
        ThirdPersonRackPlacement rack = Goal<ThirdPersonRackPlacement>(placement);
        // Same compares references: the link must lead to this very shelf object, not to another
        // one that looks alike.
        Assert.Same(rack.Object, p.next_pointer);
        // Both ends of the link must start switched off in the freshly loaded scene.
        Assert.False(p.Object.ActiveSelf);
        Assert.False(rack.Object.ActiveSelf);
        Assert.NotNull(rack.rackItems);
        Assert.True(rack.Object.ChildCount >= 2);
    }

    [Theory]
    [InlineData("YardGiftPickUp0", PointerType.GiftBox, "Bay0TruckDrop")]
    [InlineData("YardSimplePickUp0", PointerType.SimpleBox, "Bay0TruckDrop")]
    [InlineData("YardGiftPickUp1", PointerType.GiftBox, "Bay1TruckDrop")]
    [InlineData("YardSimplePickUp1", PointerType.SimpleBox, "Bay1TruckDrop")]
    public void EachBoxPickUpLeadsToADropIntoTheTruck(string pickUp, PointerType type, string drop)
    {
        ThirdPersonTaskPointer p = Goal<ThirdPersonTaskPointer>(pickUp);
        Assert.Equal(type, p.pointer_type);
        TPBoxDropInCargoVehicle d = Goal<TPBoxDropInCargoVehicle>(drop);
        Assert.Same(d.Object, p.next_pointer);
        Assert.Equal("SM_Truck_02", d.box_place_pos!.Parent!.Name); // the box rides with the truck
    }

    [Theory]
    [InlineData("DockDrop0", -47f)]
    [InlineData("DockDrop1", -57f)]
    public void EachDockBayHasThreeBoxPlacesInsideTheDockDoor(string name, float bayZ)
    {
        BoxPointer drop = Goal<BoxPointer>(name);
        SceneObject group = drop.Object.Parent!;
        for (int k = 0; k < 3; k++)
        {
            // Point k is child k + 1, because child 0 of the group is not a box place: Point0 is
            // child 1 and Point2 is child 3.
            Vector3 p = group.GetChild(k + 1).Position;
            Assert.Equal("Point" + k, group.GetChild(k + 1).Name);
            Assert.InRange(p.X, -3f, 4.5f); // inside the hall, west of the dock wall at x 5
            // For the bay at z -47 this allows -49.4 to -44.6, and for the one at -57 it allows
            // -59.4 to -54.6. The ranges do not meet, so a place assigned to the wrong bay fails.
            Assert.InRange(p.Z, bayZ - 2.4f, bayZ + 2.4f); // within the dock door's opening
        }
    }

    [Fact]
    public void EveryCasualSpotOpensAGate()
    {
        var casual = _engine.Scene.FindComponents<TruckParkingPointer>(includeInactive: true).Where(p => p.parkType == ParkingType.CasualParking).ToList();
        // These two named spots must be in the list, which also keeps the loop below from passing
        // on an empty one.
        Assert.Contains(casual, p => p.Object.Name == "SideRoadSpot");
        Assert.Contains(casual, p => p.Object.Name == "StreetSpot");
        foreach (TruckParkingPointer p in casual)
        {
            // A spot with no gate set and a spot whose gate object lacks the component both yield
            // null here, so both fail with the spot's path.
            Assert.True(p.gate?.GetComponent<CompanyGateOpenClose>() != null, p.Object.Path + " opens no gate");
        }
    }

    [Fact]
    public void OnlyTheTrafficDayAddsCarsToItsLevel()
    {
        SceneObject gm = _engine.Scene.FindWithTag("GameManager")!;
        // The children of the GameManager object are taken as level roots. Inactive cars are
        // counted too, since a level that is not being played may have its root switched off.
        for (int n = 0; n < gm.ChildCount; n++)
        {
            SceneObject root = gm.GetChild(n);
            int cars = _engine.Scene.FindComponents<TrafficAi>(includeInactive: true).Count(t => IsUnder(t.Object, root));
            // The root named Level12 needs at least six cars of its own; any other root must have
            // none, so a single stray car fails and is reported with its root's name.
            Assert.True(root.Name == "Level12" ? cars >= 6 : cars == 0, root.Name + " has " + cars + " traffic cars");
        }

        Assert.True(_engine.Scene.FindComponents<TrafficAi>().Count >= 7); // loops A and B in every level
    }

    /// <summary>
    /// Climbs the parent chain from o until it meets root or runs out of parents. An object counts
    /// as being under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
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

    // from just inside the ground's edge outward, at the height of a car's body: something solid must stand in the way
    [Theory]
    [InlineData(105f, -120f, 105f, -136f)]
    [InlineData(247f, -120f, 247f, -136f)]
    [InlineData(-40f, -120f, -40f, -136f)]
    [InlineData(200f, 100f, 200f, 116f)]
    [InlineData(-116f, 10f, -132f, 10f)]
    [InlineData(326f, 8f, 342f, 8f)]
    public void TheGroundHasAWallAtItsEdge(float x0, float z0, float x1, float z1)
    {
        // The mask -1 has all its bits set, so no layer is left out of the cast.
        Assert.True(Physics.LineCast(_engine, new Vector3(x0, 1f, z0), new Vector3(x1, 1f, z1), -1, out RaycastHit hit),
            "nothing stops a vehicle leaving the ground there");
        // Being stopped is not enough: the object hit must be one of the Edge walls, so a building
        // or prop that happens to stand there does not pass for one.
        Assert.StartsWith("Edge", hit.collider.Object.Name);
    }

    [Fact]
    public void SafePointsStandOnOpenGroundAlongEveryRoad()
    {
        List<SceneObject> points = _engine.Scene.FindAllWithTag("SafePoint");
        Assert.True(points.Count >= 20, points.Count + " safe points");
        // Keeps what a car could be stuck against: triggers do not block, anything under a rigid
        // body can move, and the ground is left out because the points stand on it.
        var solids = _engine.Scene.FindComponents<BoxCollider>()
            .Where(c => !c.isTrigger && c.Object.GetComponentInParent<RigidBody>() == null && c.Object.Layer != Layers.IndexOf("Ground")).ToList();
        foreach (SceneObject p in points)
        {
            foreach (BoxCollider c in solids)
            {
                // the point, and a car's half-length around it, stay clear of every building, wall, rack and kerb
                Vector3 local = c.Object.InverseTransformPoint(p.Position + new Vector3(0, 1, 0)) - c.center;
                // The test runs in the collider's local space, so the 2.5 m margin is divided by
                // the object's scale. At scale 2 it becomes 1.25 local units, which is 2.5 m again
                // in the world. The floor of 0.001 prevents a division by zero on a flattened
                // axis.
                Vector3 margin = new Vector3(2.5f) / Vector3.Max(c.Object.LossyScale, new Vector3(0.001f));
                bool inside = MathF.Abs(local.X) < (c.size.X / 2) + margin.X && MathF.Abs(local.Y) < (c.size.Y / 2) + 0.5f
                    && MathF.Abs(local.Z) < (c.size.Z / 2) + margin.Z;
                Assert.False(inside, p.Name + " is inside or against " + c.Object.Path);
            }
        }

        // every stretch of road a car drives has a put-back point within 30 m
        foreach (string path in new[] { "TrafficPathA", "TrafficPathB" })
        {
            SceneObject route = _engine.Scene.Find(path)!;
            for (int i = 0; i < route.ChildCount; i++)
            {
                Vector3 w = route.GetChild(i).Position;
                // Heights are zeroed so that only the distance over the ground counts. Min would
                // throw on an empty list, which the count check at the top rules out.
                float nearest = points.Min(p => Vector3.Distance(new Vector3(p.Position.X, 0, p.Position.Z), new Vector3(w.X, 0, w.Z)));
                Assert.True(nearest <= 30f, path + "/" + route.GetChild(i).Name + " is " + nearest + " m from the nearest safe point");
            }
        }
    }

    [Fact]
    public void EveryGoalMarkerPulsesAndShowsAMapIconOfItsKind()
    {
        var kinds = new Dictionary<string, List<Component>>
        {
            ["box drop"] = _engine.Scene.FindComponents<BoxPointer>(true).Cast<Component>().ToList(),
            ["truck spot"] = _engine.Scene.FindComponents<TruckParkingPointer>(true).Cast<Component>().ToList(),
            ["van spot"] = _engine.Scene.FindComponents<HingeVehicleParking>(true).Cast<Component>().ToList(),
            ["pick-up"] = _engine.Scene.FindComponents<ThirdPersonTaskPointer>(true).Cast<Component>().ToList(),
            ["shelf"] = _engine.Scene.FindComponents<ThirdPersonRackPlacement>(true).Cast<Component>().ToList(),
            ["truck drop"] = _engine.Scene.FindComponents<TPBoxDropInCargoVehicle>(true).Cast<Component>().ToList(),
        };
        // Maps each look seen so far to the kind that uses it, across all the goals of the scene.
        var looks = new Dictionary<string, string>();
        foreach ((string kind, List<Component> goals) in kinds)
        {
            Assert.NotEmpty(goals);
            foreach (Component g in goals)
            {
                MinimapMarker? m = g.Object.GetComponent<MinimapMarker>();
                Assert.True(m != null, g.Object.Path + " has no map icon");
                Assert.True(g.Object.GetComponent<MarkerPulse>() != null, g.Object.Path + " does not pulse");
                bool isSpot = g is TruckParkingPointer or HingeVehicleParking;
                // Reads as "if it is a parking spot, it must have an arrow"; other kinds pass
                // without one.
                Assert.True(!isSpot || HasArrow(g.Object), g.Object.Path + " shows no heading arrow");
                string look = (m!.icon?.ToString() ?? m.shape.ToString()) + " " + m.color;
                // Truck spots are split by parking type, so a task spot and a casual spot count as
                // different kinds and may not look the same on the map.
                string key = g is TruckParkingPointer t ? kind + " " + t.parkType : kind;
                // Passes when the look is new or already belongs to the same kind. One kind may
                // therefore have several looks, but no two kinds may share an icon (or shape) and
                // colour.
                Assert.True(!looks.TryGetValue(look, out string? other) || other == key, key + " looks like " + other + " on the map (" + look + ")");
                looks[look] = key;
            }
        }
    }

    /// <summary>
    /// Searches children at any depth for an object named Arrow; the name of o itself is not
    /// tested.
    /// </summary>
    private static bool HasArrow(SceneObject o)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (o.GetChild(i).Name == "Arrow" || HasArrow(o.GetChild(i)))
            {
                return true;
            }
        }

        return false;
    }

    // on-foot walks, at chest height and half a body's width to each side: from the parked van's rear doors to each goal
    [Theory]
    [InlineData("ShelfPlacement0", new[] { 232.4f, -62f, 247.5f, -48f, 247.5f, -40f, 242f, -38f, 242f, -33f, 233f, -30.6f })]
    [InlineData("ShelfPlacement1", new[] { 232.4f, -62f, 247.5f, -48f, 247.5f, -40f, 242f, -38f, 242f, -33f, 247.5f, -30.6f })]
    [InlineData("ShelfPlacement2", new[] { 232.4f, -62f, 247.5f, -48f, 247.5f, -40f, 242f, -38f, 242f, -33f, 262f, -30.6f })]
    [InlineData("ShelfPlacement3", new[] { 232.4f, -62f, 247.5f, -48f, 247.5f, -40f, 242f, -38f, 242f, -25f, 240f, -24f, 240f, -22.6f, 247.5f, -22.6f })]
    [InlineData("Bay0TruckDrop", new[] { -37.5f, -22f, -31f, -30f, -31f, -42f, 0f, -47f, 8.7f, -47f })]
    [InlineData("Bay1TruckDrop", new[] { -37.5f, -22f, -31f, -30f, -31f, -42f, 0f, -52f, 0f, -57f, 8.7f, -57f })]
    public void ThePersonCanWalkFromTheVanToEachGoal(string goal, float[] walk)
    {
        // Shelves and truck drops have different goal components, but both carry a MarkerPulse, so
        // that type finds either by name.
        Vector3 end = Goal<MarkerPulse>(goal).Object.Position;
        // The last x, z pair must lie within 0.5 m of the goal. Moving a goal in the scene thus
        // forces its walk to be updated, instead of leaving a test of a path to nowhere.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(walk[^2], walk[^1])) < 0.5f, goal + " is at " + end);
        // The array holds x, z pairs, and each step joins one point to the next: 12 numbers are 6
        // points and 5 stretches, with i running from 0 to 8.
        for (int i = 0; i + 3 < walk.Length; i += 2)
        {
            var a = new Vector3(walk[i], 1.2f, walk[i + 1]);
            var b = new Vector3(walk[i + 2], 1.2f, walk[i + 3]);
            // The cross product with the up axis gives a level vector square to the walk. Two
            // equal points in a row would leave nothing to normalize, so neighbouring points must
            // differ.
            Vector3 side = Vector3.Normalize(Vector3.Cross(b - a, Vector3.UnitY)) * 0.3f;
            foreach (Vector3 o in new[] { Vector3.Zero, side, -side })
            {
                // A hit on something under a rigid body is not counted as blocking, since such
                // things can move.
                bool blocked = Physics.LineCast(_engine, a + o, b + o, -1, out RaycastHit hit) && hit.collider.Object.GetComponentInParent<RigidBody>() == null;
                Assert.False(blocked, "the walk to " + goal + " from " + a + " to " + b + " runs into " + (blocked ? hit.collider.Object.Path : ""));
            }
        }
    }

    [Fact]
    public void NoParkingSpotWantsAHeadingNearNorth()
    {
        var spots = _engine.Scene.FindComponents<TruckParkingPointer>(includeInactive: true).Select(c => c.Object)
            .Concat(_engine.Scene.FindComponents<HingeVehicleParking>(includeInactive: true).Select(c => c.Object)).ToList();
        Assert.NotEmpty(spots);
        foreach (SceneObject s in spots)
        {
            Vector3 f = Vector3.Transform(Vector3.UnitZ, s.Rotation);
            // Yaw is measured from +Z towards +X and brought into 0 to 360: facing -X gives -90,
            // which becomes 270. A spot 3 degrees to the left of +Z comes out as 357 and fails the
            // check below, just as one at 3 does.
            float yaw = (MathF.Atan2(f.X, f.Z) * 180f / MathF.PI + 360f) % 360f;
            Assert.True(yaw > 5f && yaw < 355f, s.Path + " faces " + yaw + " degrees");
        }
    }

    [Fact]
    public void TheTruckParkedAtTheDockIsUnloadedThroughTheDockDoorAndTheLevelGoesOn()
    {
        GameManager gm = _engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        gm.btnEvents("ObjectiveOk");
        _engine.StepSeconds(3.5f);
        TruckParkingPointer spot = Goal<TruckParkingPointer>("DockTaskSpot");
        SceneObject truck = gm.user_input_character[1]!;
        spot.Object.SetActive(true);
        Vehical tank = gm.GetComponent<TaskManager>()!.vehicals[1];
        tank.currenFuelLevel = tank.maxFuel; // the jump to the dock is charged as distance driven: level 1's low tank would run dry
        // Only x and z come from the spot; the truck keeps its own height so that it is not sunk
        // into or dropped onto the ground.
        truck.Position = new Vector3(spot.Object.Position.X, truck.Position.Y, spot.Object.Position.Z);
        truck.Rotation = spot.Object.Rotation;
        gm.GetComponent<TaskManager>()!.initialPos = truck.Position; // a teleport, not a drive: it burns no fuel
        _engine.StepSeconds(1f);
        Assert.True(spot.is_trigger, "the truck was not accepted on the dock spot");

        bool carried = false;
        // Waits up to 60 simulated seconds in steps of one, and stops early once panel 3 is up.
        for (int i = 0; i < 60 && gm.ReportPanel != 3; i++)
        {
            _engine.StepSeconds(1f);
            // The carrier is looked up afresh each second because it may not exist yet or may be
            // gone again. For the same reason carried stays true once set, instead of being read
            // from the carrier's last position.
            SceneObject? carrier = _engine.Scene.FindComponent<ManWalkWithBox>()?.Object;
            if (carrier != null && carrier.Position.Z > -40f)
            {
                carried = true; // inside the stockroom, beyond the dock door
            }
        }

        Assert.True(carried, "the box carrier never walked into the stockroom");
        Assert.Equal(3, gm.ReportPanel);
        Assert.True(_log.ErrorCount == 0, string.Join("\n", _log.Lines));
    }

    // x and z ranges of a stretch a truck leaving the yard gate may cross: only kerb-high fixed things may lie there
    [Theory]
    [InlineData(25f, 35f, 5f, 25f)]  // straight out of the gate over both lanes, the far kerb and the verge
    [InlineData(20f, 70f, 14f, 23f)] // the far verge where a right turn for the pumps taken wide runs on
    public void Nothing_solid_stands_where_a_truck_leaving_the_yard_gate_runs_across_the_road(float x0, float x1, float z0, float z1)
    {
        // Offenders are gathered instead of failing on the first, so one run names everything in
        // the way.
        var hits = new List<string>();
        foreach (BoxCollider c in _engine.Scene.FindComponents<BoxCollider>())
        {
            if (c.isTrigger || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            Vector3 p = c.Object.Position + c.center;
            Vector3 half = c.size * c.Object.LossyScale * 0.5f;
            // Two ranges overlap when each starts before the other ends. A box centred at x 24
            // with a half-width of 0.5 ends at 24.5, short of a stretch starting at 25, so it is
            // left out; merely touching the border does not count either.
            bool inRun = p.X + half.X > x0 && p.X - half.X < x1 && p.Z + half.Z > z0 && p.Z - half.Z < z1;
            if (inRun && p.Y + half.Y > 0.3f && c.Object.GetComponentInParent<RigidBody>() == null) // vehicles and gate leaves move
            {
                hits.Add(c.Object.Name + " at " + p);
            }
        }

        Assert.True(hits.Count == 0, "in the way: " + string.Join(", ", hits));
    }

    // the side the vehicle comes from: the leaves swing away from it, and open they lie back along the fence, so neither
    // the verge between the gate and the road nor the yard behind it has a leaf standing out over it
    [Theory]
    [InlineData(false)] // leaving the yard: the leaves swing out toward the road
    [InlineData(true)]  // coming in: they swing into the yard
    public void The_open_yard_gate_folds_its_leaves_back_along_the_fence(bool openInside)
    {
        CompanyGateOpenClose gate = Assert.Single(_engine.Scene.FindComponents<CompanyGateOpenClose>(), g => g.Object.Name == "CompanyGate");
        // The side is chosen before the gate is told to open, so that the swing starts in the
        // right direction.
        gate.ShouldOpenInside = openInside;
        gate.gateOpen = true;
        _engine.StepFrames(240);
        // Makes sure the gate really swung wide, so the checks below judge open leaves and not
        // ones that are shut or halfway.
        Assert.True(gate.RotValue > 150f, "opened: " + gate.RotValue);

        foreach (SceneObject hinge in new[] { gate.gate1!, gate.gate2! })
        {
            SceneObject leaf = hinge.FindChild("Leaf")!;
            BoxCollider box = leaf.GetComponent<BoxCollider>()!;
            // Half the box's width, turned into world directions, leads from the leaf's middle to
            // one end; adding and subtracting it gives both ends. With a width of 4 they lie 2 to
            // either side.
            Vector3 along = Vector3.Transform(new Vector3(box.size.X * 0.5f, 0f, 0f), leaf.Rotation);
            foreach (Vector3 end in new[] { leaf.Position + along, leaf.Position - along })
            {
                Assert.True(MathF.Abs(end.Z) <= 1.5f, hinge.Name + " stands out over the ground beside the gate to " + end);
                // The mouth is centred on x 30, so 4.5 m on each side of it must stay free of leaf
                // ends.
                Assert.True(end.X < 25.5f || end.X > 34.5f, hinge.Name + " reaches into the gate's mouth at " + end);
            }

            // The fence line is at z 0 with the yard on the negative side: opened inward, a leaf
            // must rest at z below 0, and opened outward it must not.
            Assert.Equal(openInside, leaf.Position.Z < 0f);
        }
    }
}
