namespace DepotShift.SceneTool;

/// <summary>The templates of scenes/templates/, by name.</summary>
public static class Templates
{
    public static IReadOnlyList<(string Name, Func<Obj> Build)> All { get; } =
    [
        ("Box", Box), ("DropSpot", DropSpot), ("TruckSpot", TruckSpot), ("VanSpot", VanSpot), ("PalletRack", Rack),
        ("FenceSegment", Fence), ("StreetLamp", Lamp), ("Tree", Tree), ("ParkedCar", ParkedCar), ("TrafficCone", Cone),
        ("TrafficCar", TrafficCar), ("BarrierGate", BarrierGate), ("ManWalkWithBoxes", Staff.BoxCarrier), ("SimpleSalesMan", Staff.SalesMan),
        ("TaskSpot", Markers.TaskSpot), ("PickUpPoint", Markers.PickUpPoint), ("ShelfPlacement", Markers.ShelfPlacement),
        ("TruckDropPoint", Markers.TruckDropPoint),
    ];

    /// <summary>A crate on a pallet: the forklift's cargo. Origin at the crate's centre, 0.70 m above the floor.</summary>
    public static Obj Box()
    {
        // a deck wider than the crate on four corner blocks: the forks slide in from any side with room to spare
        var feet = new List<Comp> { Bc([1.3, 0.04, 1.3], [0, -0.52, 0]).F(x => x.friction, 0.9) };
        foreach (double x in new[] { -0.58, 0.58 })
        {
            foreach (double z in new[] { -0.58, 0.58 })
            {
                feet.Add(Bc([0.14, 0.16, 0.14], [x, -0.62, z]).F(c => c.friction, 0.9));
            }
        }

        var comps = new List<Comp>
        {
            C<RigidBody>().F(x => x.mass, 40).F(x => x.friction, 0.9).F(x => x.enableCcd, true),
            Bc([1, 1, 1], [0, 0, 0]).F(x => x.friction, 0.9),
        };
        comps.AddRange(feet);
        comps.Add(Mr("crate", "#FFFFFF", tex: "crate_1"));
        comps.Add(C<BoxArrow>(enabled: false));
        comps.Add(C<AnimatedTextures>(enabled: false).F(x => x.box_textures, V("texture:crate_1", "texture:crate_2", "texture:crate_3")).F(x => x.limit, 25));
        comps.Add(C<MinimapMarker>().F(x => x.color, "#FF8A1A").F(x => x.shape, "Diamond").F(x => x.size, 12));
        return O("Box", tag: "Box", layer: "Boxes", comps: comps, children: [
            O("Pallet", pos: [0, -0.6, 0], scale: [1.3, 0.2, 1.3], comps: [Mr("pallet", "#B98A55")]),
        ]);
    }

    /// <summary>A box drop-off goal: a glowing ghost crate where the box must be set down, painted outline on the floor.</summary>
    public static Obj DropSpot() =>
        O("DropSpot", layer: "Markers", pos: [0, 0.70, 0], uniform: 1.3, comps: [
            Mr("box", "#33D17A", glow: 0.7, transparent: true, shadows: false),
            Bc([1, 1, 1], [0, 0, 0], trigger: true),
            C<BoxPointer>(),
            C<MinimapMarker>().F(x => x.color, "#33D17A").F(x => x.shape, "Square").F(x => x.size, 16),
            C<MarkerPulse>(),
        ], children: [
            O("FloorMark", pos: [0, -0.515, 0], scale: [1.2, 1, 1.2], comps: [Mr("plane", "#33D17A", glow: 0.5, tex: "hazard", shadows: false)]),
        ]);

    /// <summary>A truck parking spot (painted 3.6 x 11 m) with its heading arrow; the truck's root must stop within 1.5 m of the centre.</summary>
    public static Obj TruckSpot() =>
        O("TruckSpot", layer: "Markers", scale: [3.6, 1, 11], comps: [
            Mr("plane", "#2E9BFF", glow: 0.6, tex: "grid", shadows: false),
            Bc([1, 3, 1], [0, 1.5, 0], trigger: true),
            C<MinimapMarker>().F(x => x.color, "#2E9BFF").F(x => x.shape, "Triangle").F(x => x.size, 16),
            C<TruckParkingPointer>().F(x => x.parkType, "CasualParking").F(x => x.angleValue, 5),
            C<MarkerPulse>(),
        ], children: [
            HeadingArrow([0, 0.02, 0.25], [0.7, 1, 0.22]),
        ]);

    /// <summary>The van's parking spot: child 0 the point the van body must reach, child 1 where the person on foot steps out.</summary>
    public static Obj VanSpot() =>
        O("VanSpot", layer: "Markers", scale: [3, 1, 6.5], comps: [
            Mr("plane", "#B84DFF", glow: 0.6, tex: "grid", shadows: false),
            Bc([1, 3, 1], [0, 1.5, 0], trigger: true),
            C<MinimapMarker>().F(x => x.color, "#B84DFF").F(x => x.icon, "sprite:ring").F(x => x.size, 18),
            C<HingeVehicleParking>(),
            C<MarkerPulse>(),
        ], children: [
            O("ParkPoint", pos: [0, 0, 0]),
            O("ThirdPersonPoint", pos: [-0.75, 0, -0.62]),
            HeadingArrow([0, 0.02, 0.25], [0.7, 1, 0.25]),
        ]);

    /// <summary>A pallet rack bay 2.8 m wide, 1.1 m deep, 4.6 m tall; the bottom bay is open to the floor for the forks.</summary>
    public static Obj Rack() =>
        O("PalletRack", layer: "Walls", comps: [
            Bc([0.12, 4.6, 1.1], [-1.4, 2.3, 0]), Bc([0.12, 4.6, 1.1], [1.4, 2.3, 0]),
            Bc([2.8, 0.14, 1.1], [0, 1.65, 0]), Bc([2.8, 0.14, 1.1], [0, 3.15, 0]),
        ], children: [
            O("UprightL", pos: [-1.4, 2.3, 0], scale: [0.12, 4.6, 1.1], comps: [Mr("box", BLUE)]),
            O("UprightR", pos: [1.4, 2.3, 0], scale: [0.12, 4.6, 1.1], comps: [Mr("box", BLUE)]),
            O("Beam1", pos: [0, 1.65, 0], scale: [2.8, 0.14, 1.1], comps: [Mr("box", ORANGE)]),
            O("Beam2", pos: [0, 3.15, 0], scale: [2.8, 0.14, 1.1], comps: [Mr("box", ORANGE)]),
            O("Goods1", pos: [-0.6, 2.25, 0], scale: [1.0, 1.0, 0.9], comps: [Mr("crate", "#D9B27C", tex: "crate_4")]),
            O("Goods2", pos: [0.7, 3.75, 0], scale: [1.0, 1.0, 0.9], comps: [Mr("crate", "#D9B27C", tex: "crate_5")]),
        ]);

    /// <summary>5 m of chain-link fence along local x, posts at both ends.</summary>
    public static Obj Fence() =>
        O("FenceSegment", layer: "Walls", comps: [Bc([5, 2.2, 0.1], [0, 1.1, 0])], children: [
            O("Mesh", pos: [0, 1.1, 0], scale: [5, 2.0, 0.04], comps: [Mr("box", "#9FB3A8", tex: "grid")]),
            O("PostL", pos: [-2.5, 1.1, 0], scale: [0.1, 2.2, 0.1], comps: [Mr("cylinder", STEEL)]),
            O("PostR", pos: [2.5, 1.1, 0], scale: [0.1, 2.2, 0.1], comps: [Mr("cylinder", STEEL)]),
        ]);

    public static Obj Lamp() =>
        O("StreetLamp", layer: "Props", comps: [Bc([0.25, 6, 0.25], [0, 3, 0])], children: [
            O("Post", pos: [0, 3, 0], scale: [1, 6, 1], comps: [Mr("lamp_post", STEEL)]),
            O("Light", pos: [0, 6.0, 0.7], scale: [0.5, 0.15, 0.3], comps: [Mr("box", "#FFF3C4", glow: 0.9)]),
        ]);

    public static Obj Tree() =>
        O("Tree", layer: "Props", comps: [Bc([0.5, 3, 0.5], [0, 1.5, 0])], children: [
            O("Trunk", pos: [0, 1.2, 0], scale: [0.45, 2.4, 0.45], comps: [Mr("cylinder", "#8A5A35")]),
            O("Crown", pos: [0, 3.6, 0], scale: [3.0, 3.4, 3.0], comps: [Mr("cone", "#3F9B4B")]),
        ]);

    private static IEnumerable<Obj> Wheels(double z) =>
        new (string N, double X, double Z)[] { ("FL", -0.85, z), ("FR", 0.85, z), ("RL", -0.85, -z), ("RR", 0.85, -z) }
            .Select(w => O("Wheel" + w.N, pos: [w.X, 0.34, w.Z], scale: [0.25, 0.68, 0.68], comps: [Mr("wheel", "#26282C")]));

    /// <summary>A parked car (static). Origin at the ground, facing +z.</summary>
    public static Obj ParkedCar() =>
        O("ParkedCar", layer: "Props", comps: [Bc([1.8, 1.5, 4.2], [0, 0.75, 0])], children: new[]
        {
            O("Body", pos: [0, 0.65, 0], scale: [1.8, 0.7, 4.2], comps: [Mr("rounded_box", "#D84B4B")]),
            O("Cabin", pos: [0, 1.25, -0.2], scale: [1.6, 0.55, 2.2], comps: [Mr("rounded_box", "#9CC8E8", tex: "glass")]),
        }.Concat(Wheels(1.35)));

    public static Obj Cone() =>
        O("TrafficCone", layer: "Props", comps: [C<RigidBody>().F(x => x.mass, 3).F(x => x.friction, 0.8), Bc([0.4, 0.7, 0.4], [0, 0.35, 0])],
            children: [O("Mesh", pos: [0, 0.35, 0], scale: [0.45, 0.7, 0.45], comps: [Mr("traffic_cone", ORANGE)])]);

    /// <summary>A traffic car: a kinematic body led along its path by the waypoint mover; the sensor ahead stops it for vehicles and people.</summary>
    public static Obj TrafficCar() =>
        O("TrafficCar", layer: "Traffic", comps: [
            C<RigidBody>().F(x => x.mass, 1200).F(x => x.isKinematic, true),
            Bc([1.8, 1.5, 4.3], [0, 0.75, 0]),
            C<WaypointMover>().F(x => x.speed, 8),
            C<TrafficAi>(),
        ], children: new[]
        {
            O("Sensor", layer: "Triggers", pos: [0, 0, 4.2], comps: [Bc([2.0, 1.8, 4.0], [0, 0.9, 0], trigger: true)]),
            O("Body", pos: [0, 0.65, 0], scale: [1.8, 0.7, 4.3], comps: [Mr("rounded_box", "#2F80ED")]),
            O("Cabin", pos: [0, 1.25, -0.2], scale: [1.6, 0.55, 2.3], comps: [Mr("rounded_box", "#9CC8E8", tex: "glass")]),
            O("Lights", pos: [0, 0.7, 2.16], scale: [1.5, 0.15, 0.05], comps: [Mr("box", "#FFF6C8", glow: 0.8)]),
        }.Concat(Wheels(1.4)));

    /// <summary>A double barrier 4.4 m wide across local x; its two arms swing open about their posts.</summary>
    public static Obj BarrierGate() =>
        O("BarrierGate", layer: "Props", comps: [
            C<CompanyGateOpenClose>().F(x => x.gate1, Ref("armL")).F(x => x.gate2, Ref("armR")).F(x => x.max_rot, 85).F(x => x.min_rot, 0),
        ], children: [
            O("PostL", pos: [-2.3, 0.55, 0], scale: [0.25, 1.1, 0.25], comps: [Mr("box", "#3A3D42")]),
            O("PostR", pos: [2.3, 0.55, 0], scale: [0.25, 1.1, 0.25], comps: [Mr("box", "#3A3D42")]),
            O("ArmL", id: "armL", pos: [-2.3, 0, 0], children: [
                O("Arm", pos: [1.1, 1.0, 0], scale: [2.2, 0.12, 0.08], comps: [Mr("box", RED, tex: "hazard")])]),
            O("ArmR", id: "armR", pos: [2.3, 0, 0], children: [
                O("Arm", pos: [-1.1, 1.0, 0], scale: [2.2, 0.12, 0.08], comps: [Mr("box", RED, tex: "hazard")])]),
        ]);
}
