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
            // pulled out of its rack bay onto the aisle, so the forks come out straight before any turn
            T("Box", "Box0", id: "l2Box0", pos: [-9, 0.70, -62.2]),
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
