namespace DepotShift.SceneTool;

/// <summary>
/// Each level's content root (its goal markers, boxes and the autopilot's route) and its task list. A task's goal marker
/// and its placement points share one parent; marker point k is box k's spot.
/// </summary>
public static class GameLevels
{
    /// <summary>The autopilot's route: points on the ground in driving order.</summary>
    public static Obj Route((Num X, Num Z)[] points) =>
        O("Route", children: points.Select((p, i) => Pt("Route" + i, [p.X, 0, p.Z])));

    public static J Task(int actor, string type, J[] boxes, string marker, params string[] points) =>
        Rec<GameTask>()
            .F(t => t.vehical_index, actor)
            .F(t => t.type, type)
            .F(t => t.boxes, V(boxes))
            .F(t => t.finalDestination, Ref(marker))
            .F(t => t.frinalDestinationPosition, V(points.Select(Ref)));

    /// <summary>Forklift: two boxes from the inbound pallets to the hall drop spots.</summary>
    public static LevelContent Level0(int n)
    {
        Obj task = O("Task0_Boxes", children: [
            T("DropSpot", "BoxDrop", id: "l0Drop", active: false, pos: [-18, 0.70, -48]),
            Pt("Point0", [-18, 0.70, -48]), Pt("Point1", [-12, 0.70, -48]),
            // turned so that each box's fork side faces the open hall (east), not the other box
            T("Box", "Box0", id: "l0Box0", pos: [-36, 0.70, -41.5], yaw: 90),
            T("Box", "Box1", id: "l0Box1", pos: [-36, 0.70, -45.2], yaw: 90, active: false),
            Route([(-30, -41.5), (-33.5, -41.5), (-24, -43), (-18, -44), (-18, -45.6), (-24, -44), (-30, -45.2), (-33.5, -45.2),
                (-24, -44), (-12, -44), (-12, -45.6)]),
        ]);
        return new([task], [Task(0, "Box", [Ref("l0Box0"), Ref("l0Box1")], "l0Drop", "lvl0/Task0_Boxes/Point0", "lvl0/Task0_Boxes/Point1")]);
    }

    /// <summary>Truck, low on fuel: out through the gate, fill up at the station, park on casual spot A at the supermarket.</summary>
    public static LevelContent Level1(int n)
    {
        Obj task = O("Task0_ParkCasual", children: [
            T("TruckSpot", "CasualSpotA", id: "l1Spot", active: false, pos: [260, Lift, -1], yaw: 90, comps: [
                C<TruckParkingPointer>().F(p => p.truck, Ref("truck")).F(p => p.parkType, "CasualParking").F(p => p.gate, Ref("barrierA"))]),
            Pt("Point0", [260, Lift, -1], yaw: 90),
            Route([(30, -8), (30, 1), (33, 6.5), (40, 8), (50, 5), (60, -2), (68, -5), (80, -5), (92, -5), (104, 2), (116, 8), (184, 8),
                (193, 2.5), (203, 1.8), (210.5, 7), (220, 8), (232, 6), (236, 1), (244, -1), (254, -1), (260, -1)]),
        ]);
        return new([task], [Task(1, "Park", [], "l1Spot", "lvl1/Task0_ParkCasual/Point0")]);
    }

    /// <summary>Forklift: one box from a rack to dock spot 1; then the van to its spot in the supermarket's service yard.</summary>
    public static LevelContent Level2(int n)
    {
        Obj t0 = O("Task0_Box", children: [
            T("DropSpot", "DockDrop", id: "l2Drop", active: false, pos: [1.5, 0.70, -47]),
            Pt("Point0", [1.5, 0.70, -47]), Pt("Point1", [1.5, 0.70, -57]),
            // pulled out of its rack bay onto the aisle, so the forks come out straight before any turn, and far enough
            // (1.8 m from the uprights) that forks driven in a little fast shove it along the floor, not in under the
            // rack's first beam, where the lift would wedge its deck against the beam
            T("Box", "Box0", id: "l2Box0", pos: [-9, 0.70, -61.2]),
            Route([(-9, -56), (-9, -59.5), (-9, -54), (-4, -50), (-3, -47), (-1, -47)]),
        ]);
        Obj t1 = O("Task1_ParkVan", children: [
            T("VanSpot", "VanSpot", id: "l2VanSpot", active: false, pos: [236, Lift, -62], yaw: 90),
            Pt("Point0", [236, Lift, -62], yaw: 90),
            Route([(-20, -22), (24, -22), (30, -12), (30, 2), (36, 8.5), (184, 8), (193, 2.5), (198, -4), (198, -40), (199, -58),
                (206, -62), (222, -62), (236, -62)]),
        ]);
        return new([t0, t1], [
            Task(0, "Box", [Ref("l2Box0")], "l2Drop", "lvl2/Task0_Box/Point0", "lvl2/Task0_Box/Point1"),
            Task(2, "Park", [], "l2VanSpot", "lvl2/Task1_ParkVan/Point0"),
        ]);
    }
}

/// <summary>
/// Levels 3 to 14: their tasks use the world's shared goals (the supermarket's dock spot, van spot, shelf pick-ups and
/// shelves, the company dock's drop spots, truck drops and yard pick-ups, the side-road and street spots); a level's own
/// content root holds its boxes, its hall drop spot and the autopilot's route hints ("Route{k}" for task k, "Route{k}Next"
/// for the marker task k's pick-up switches on).
/// </summary>
public static class LaterLevels
{
    private static Obj NamedRoute(string name, IEnumerable<(Num X, Num Z)> points) =>
        O(name, children: points.Select((p, i) => Pt("Route" + i, [p.X, 0, p.Z])));

    private static (Num X, Num Z)[] Join(params (Num X, Num Z)[][] legs) => legs.SelectMany(l => l).ToArray();

    /// <summary>From dock bay 0 (facing east) round to the yard gate and onto the main road's eastbound lane.</summary>
    private static readonly (Num X, Num Z)[] BayToRoad = [(22, -47), (27, -42), (30, -30), (30, -12), (30, 1), (33, 6.5), (40, 8)];

    /// <summary>Through the fuel station's forecourt and back onto the road.</summary>
    private static readonly (Num X, Num Z)[] Forecourt = [(50, 5), (60, -2), (68, -5), (80, -5), (92, -5), (104, 2), (116, 8)];

    /// <summary>From the main road's eastbound lane south through the roundabout, down the south arm into the service yard.</summary>
    private static readonly (Num X, Num Z)[] RoadToServiceYard = [(184, 8), (193, 2.5), (198, -4), (198, -40), (199, -58), (206, -62), (222, -60)];

    /// <summary>In the service yard: round to face south ahead of the dock spot, whose heading points away from the dock door; the truck backs on.</summary>
    private static readonly (Num X, Num Z)[] DockBackIn = [(234, -52), (241, -51), (246.5, -56), (247.5, -66)];

    private static readonly (Num X, Num Z)[] BayToDock = Join(BayToRoad, RoadToServiceYard, DockBackIn);

    // van leg: from the yard van bay out of the gate to the rear van spot
    private static readonly (Num X, Num Z)[] VanToRear = [(-20, -22), (24, -22), (30, -12), (30, 2), (36, 8.5), (184, 8), (193, 2.5), (198, -4),
        (198, -40), (199, -58), (206, -62), (222, -62), (236, -62)];

    /// <summary>From the parked van's rear doors through the dock door (clear of a truck on the dock spot) into the stockroom and the store.</summary>
    private static readonly (Num X, Num Z)[] VanToStore = [(231.6, -59.4), (236, -58.6), (240, -56.5), (243.5, -50), (244.6, -46.5), (244.6, -43), (242, -38.5), (242, -34)];

    /// <summary>The last step to shelf i's placement on the aisle in front of it.</summary>
    private static readonly (Num X, Num Z)[][] ToShelf = [[(236, -32.5)], [(246, -33)], [(258, -33)], [(246, -25)]];

    /// <summary>From the yard van's rear doors across the yard to the back of a truck in dock bay 0.</summary>
    private static readonly (Num X, Num Z)[] YardToBay0 = [(-38.5, -26), (-20, -27), (0, -28), (8, -32), (8, -41)];

    /// <summary>Where the van stands in levels whose on-foot pick-up is at the yard van's rear doors: far enough forward for the person to reach them.</summary>
    private static readonly Start VanForward = new(-34, -22, 90);

    private static J Shelf(int shelf) => GameLevels.Task(3, "Rack", [], "smShelfPick" + shelf, "smShelfPick" + shelf + "Goal/Point0");

    private static J ShelfPlace(int shelf) => GameLevels.Task(3, "Rack", [], "smShelf" + shelf, "smShelf" + shelf + "Goal/Point0");

    private static J Dock() => GameLevels.Task(1, "Park", [], "smDockSpot", "smDockSpotGoal/Point0");

    private static J Van() => GameLevels.Task(2, "Park", [], "smVanSpot", "smVanSpotGoal/Point0");

    private static Obj ShelfRoute(int task, int shelf) => NamedRoute("Route" + task, Join(VanToStore, ToShelf[shelf]));

    /// <summary>Boxes waiting on the aisle in front of the back pallet racks, fork side north.</summary>
    private static Obj[] RackBoxes(int level, int count, int first = 0) =>
        Enumerable.Range(0, count).Select(i => T("Box", "RackBox" + (first + i), id: "l" + level + "RackBox" + (first + i), active: i == 0 ? null : false,
            pos: [-9 - (6 * i), 0.70, -62.2])).ToArray();

    /// <summary>Boxes on the inbound pallets by the west doorway, fork side east.</summary>
    private static Obj[] InboundBoxes(int level, int count) =>
        Enumerable.Range(0, count).Select(i => T("Box", "InboundBox" + i, id: "l" + level + "InboundBox" + i, active: i == 0 ? null : false,
            pos: [-36, 0.70, -41.5 - (3.7 * i)], yaw: 90)).ToArray();

    /// <summary>A hall drop spot with a placement point per box (box k at point k), as level 0 has it.</summary>
    private static Obj HallDrop(int level, int count) =>
        O("HallDrop", children: new[] { T("DropSpot", "BoxDrop", id: "l" + level + "Drop", active: false, pos: [-18, 0.70, -48]) }
            .Concat(Enumerable.Range(0, count).Select(i => Pt("Point" + i, [-18 + (6 * i), 0.70, -48]))));

    private static J[] Refs(string prefix, int count) => Enumerable.Range(0, count).Select(i => Ref(prefix + i)).ToArray();

    private static string[] HallPoints(int level, int count) => Enumerable.Range(0, count).Select(i => "lvl" + level + "/HallDrop/Point" + i).ToArray();

    private static string[] DockPoints(int count) => Enumerable.Range(0, count).Select(i => "dockDrop0Goal/Point" + i).ToArray();

    private static J HallBoxes(int level, int count) =>
        GameLevels.Task(0, "Box", Refs("l" + level + "InboundBox", count), "l" + level + "Drop", HallPoints(level, count));

    private static J DockBoxes(int level, int count, int first = 0) =>
        GameLevels.Task(0, "Box", Enumerable.Range(first, count).Select(i => Ref("l" + level + "RackBox" + i)).ToArray(), "dockDrop0", DockPoints(count));

    /// <summary>Van to the rear van spot; on foot the shelf goods from its rear doors to store shelf 0.</summary>
    public static LevelContent Level3(int n) =>
        new([NamedRoute("Route0", VanToRear), ShelfRoute(2, 0)], [Van(), Shelf(0), ShelfPlace(0)]);

    /// <summary>The truck from dock bay 0 to the supermarket's dock; the staff unload it.</summary>
    public static LevelContent Level4(int n) => new([NamedRoute("Route0", BayToDock)], [Dock()]);

    /// <summary>Two boxes from the racks to the dock spots beside bay 0, then the truck from that bay to the supermarket's dock.</summary>
    public static LevelContent Level5(int n) =>
        new([.. RackBoxes(n, 2), NamedRoute("Route1", BayToDock)], [DockBoxes(n, 2), Dock()]);

    /// <summary>On foot: the gift box from the yard van into the truck in bay 0; then the truck to the supermarket's dock.</summary>
    public static LevelContent Level6(int n) =>
        new([NamedRoute("Route0Next", YardToBay0), NamedRoute("Route1", BayToDock)],
            [GameLevels.Task(3, "Rack", [], "yardGiftPick0", "yardGiftPick0Goal/Point0"), Dock()]);

    /// <summary>The truck stops on the side road by the fuel station, turns in the circle at its end, then goes on to the supermarket's dock.</summary>
    public static LevelContent Level7(int n) =>
        new([
            NamedRoute("Route0", Join(BayToRoad, [(96, 8), (104, 6), (108, 1), (108, -5)])),
            NamedRoute("Route1", Join([(108, -30), (113, -38), (112, -48), (104, -48), (102, -40), (106.5, -30), (106.5, -12), (106.5, -2), (109.2, 5.4), (115.5, 8), (130, 8)], RoadToServiceYard, DockBackIn)),
        ], [GameLevels.Task(1, "Park", [], "sideRoadSpot", "sideRoadSpotGoal/Point0"), Dock()]);

    /// <summary>Three boxes from the inbound pallets to the hall drop spots; the van to the supermarket; shelf 1 stocked.</summary>
    public static LevelContent Level8(int n) =>
        new([.. InboundBoxes(n, 3), HallDrop(n, 3), NamedRoute("Route1", VanToRear), ShelfRoute(3, 1)],
            [HallBoxes(n, 3), Van(), Shelf(1), ShelfPlace(1)]);

    /// <summary>The truck, nearly empty: fuel on the way, stop in the residential lay-by, turn at the street's east end, deliver to the dock.</summary>
    public static LevelContent Level9(int n) =>
        new([
            NamedRoute("Route0", Join(BayToRoad, Forecourt, [(184, 8), (193, 2.5), (203, 1.8), (210.5, 7), (210, 14), (203, 19), (200.5, 26), (200.5, 50),
                (201.5, 59), (206, 66.5)])),
            // east on the eastbound lane, round the turning circle the way loop B's cars go, back west on the westbound lane
            NamedRoute("Route1", Join([(236, 69), (246, 63), (270, 62), (286, 62), (294, 59.5), (299, 64), (294, 68.5), (286, 66), (240, 66),
                (208, 66), (200.5, 58), (199.5, 30), (197, 22), (196.5, 10), (197.5, -4)], [(198, -40), (199, -58), (206, -62), (222, -60)], DockBackIn)),
        ], [GameLevels.Task(1, "Park", [], "streetSpot", "streetSpotGoal/Point0"), Dock()]);

    /// <summary>Two boxes by forklift to the dock spots; a plain box by hand into the truck; then the truck to the dock.</summary>
    public static LevelContent Level10(int n) =>
        new([.. RackBoxes(n, 2), NamedRoute("Route1Next", YardToBay0), NamedRoute("Route2", BayToDock)],
            [DockBoxes(n, 2), GameLevels.Task(3, "Rack", [], "yardSimplePick0", "yardSimplePick0Goal/Point0"), Dock()]);

    /// <summary>Two inbound boxes to the hall spots, a rack box to the dock, the van to the supermarket, shelf 2 stocked.</summary>
    public static LevelContent Level11(int n) =>
        new([.. InboundBoxes(n, 2), HallDrop(n, 2), .. RackBoxes(n, 1), NamedRoute("Route2", VanToRear), ShelfRoute(4, 2)],
            [HallBoxes(n, 2), DockBoxes(n, 1), Van(), Shelf(2), ShelfPlace(2)]);

    /// <summary>Heavy traffic: the truck to the dock, the van to the supermarket, shelf 3 stocked.</summary>
    public static LevelContent Level12(int n) =>
        new([NamedRoute("Route0", BayToDock), NamedRoute("Route1", VanToRear), ShelfRoute(3, 3)], [Dock(), Van(), Shelf(3), ShelfPlace(3)]);

    /// <summary>Three rack boxes to the dock spots, the gift box by hand into the truck, the truck (low on fuel) to the dock.</summary>
    public static LevelContent Level13(int n) =>
        new([.. RackBoxes(n, 3), NamedRoute("Route1Next", YardToBay0), NamedRoute("Route2", Join(BayToRoad, Forecourt, RoadToServiceYard, DockBackIn))],
            [DockBoxes(n, 3), GameLevels.Task(3, "Rack", [], "yardGiftPick0", "yardGiftPick0Goal/Point0"), Dock()]);

    /// <summary>Everything: two boxes to the dock, a plain box into the truck, the truck to the dock, the van, shelf 0 stocked.</summary>
    public static LevelContent Level14(int n) =>
        new([.. RackBoxes(n, 2), NamedRoute("Route1Next", YardToBay0), NamedRoute("Route2", BayToDock), NamedRoute("Route3", VanToRear), ShelfRoute(5, 0)],
            [DockBoxes(n, 2), GameLevels.Task(3, "Rack", [], "yardSimplePick0", "yardSimplePick0Goal/Point0"), Dock(), Van(), Shelf(0), ShelfPlace(0)]);

    public static Start VanAtYardPickUps => VanForward;
}
