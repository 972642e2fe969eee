namespace DepotShift.SceneTool;

/// <summary>
/// The world every level shares (metres, x east, z north, y up; yaw 90 faces east):
///   company yard      x -45..45,  z -70..0   (gate at x 30 on the north fence)
///   warehouse hall    x -40..5,   z -66..-38 (open front, three doorways; dock doors in the east wall)
///   main road         z 6..14 from x -70 east to the roundabout at (200, 10)
///   fuel station      x 46..104,  z -16..5   (south of the road, just east of the gate)
///   supermarket       store x 225..270, z -45..-13; front car park z -11..5; rear service yard z -75..-47
/// </summary>
public static class World
{
    public static List<Obj> Build() =>
    [
        O("Sun", comment: "light direction and sky are the renderer's look; this object marks the sun's heading", rot: [50, 150, 0]),
        // ground: one static slab for everything
        O("Ground", layer: "Ground", comps: [Bc([460, 1, 240], [105, -0.5, -10])], children: [
            O("Grass", pos: [105, 0, -10], scale: [460, 1, 240], comps: [Mr("plane", GRASS, shadows: false)]),
        ]),
        CompanyYard(),
        FuelStation(),
        Roads(),
        Supermarket(),
        Residential(),
        Edges(),
        SafePoints(),
    ];

    /// <summary>
    /// The edge of the playable ground (x -125..335, z -130..110): a hedge on each side over a wall 4 m high, so no vehicle
    /// and no person leaves the ground.
    /// </summary>
    private static Obj Edges()
    {
        static Obj Edge(string name, Num x, Num z, Num sx, Num sz) =>
            O(name, layer: "Walls", pos: [x, 0, z], comps: [Bc([sx, 4, sz], [0, 2, 0])], children: [
                O("Hedge", pos: [0, 0.8, 0], scale: [sx, 1.6, sz], comps: [Mr("rounded_box", "#2E6B34")])]);
        return O("WorldEdge", children: [
            Edge("EdgeNorth", 105, 109, 460, 1.2),
            Edge("EdgeSouth", 105, -129, 460, 1.2),
            Edge("EdgeWest", -124, -10, 1.2, 240),
            Edge("EdgeEast", 334, -10, 1.2, 240),
        ]);
    }

    /// <summary>
    /// Put-back points ("SafePoint"): where a vehicle that left the playable ground is set down again, on a lane or a
    /// yard's open floor, facing along the road. About one every 35 m of road and one per yard, and some on the aisles of
    /// the warehouse hall and the store hall.
    /// </summary>
    public static readonly (string Name, Num X, Num Z, Num Yaw)[] SafeSpots =
    [
        ("MainRoad0", -60, 8, 90), ("MainRoad1", -25, 8, 90), ("MainRoad2", 10, 8, 90), ("MainRoad3", 45, 8, 90),
        ("MainRoad4", 80, 8, 90), ("MainRoad5", 115, 8, 90), ("MainRoad6", 150, 8, 90), ("MainRoad7", 180, 8, 90),
        ("TurningCircle", -74, 10, 90),
        ("EastArm0", 225, 8, 90), ("EastArm1", 260, 8, 90), ("EastArm2", 292, 8, 90),
        ("SouthArm0", 202, -12, 180), ("SouthArm1", 202, -45, 180), ("ServiceRoad", 212, -62, 90),
        ("NorthArm0", 202, 32, 0), ("NorthArm1", 202, 52, 0),
        ("Street0", 130, 62, 90), ("Street1", 165, 62, 90), ("Street2", 235, 62, 90), ("Street3", 270, 62, 90),
        ("SideRoad", 108, -3, 180),
        ("CompanyYard", 20, -18, 0), ("CompanyDock", 22, -52, 90), ("FuelForecourt", 62, -6, 90),
        ("CarPark", 245, 1.5, 90), ("ServiceYard", 262, -58, 270),
        // inside the warehouse hall, on the aisles along the racks: a forklift reset at work stays in the hall
        ("HallAisle", -22, -51, 90), ("HallEast", -8, -55, 90),
        // the yard in front of the hall, so a vehicle reset outside its doorways stays in the yard
        ("YardFront", -8, -29, 90),
        // the store hall's aisles between its shelf rows (well away from the service yard behind its back wall)
        ("StoreAisle", 247.5, -25, 90), ("StoreFront", 240, -32.7, 90),
        // the stockroom, east of the dock door and out of its line of sight from the service yard
        ("Stockroom", 259, -39.5, 90),
    ];

    private static Obj SafePoints() =>
        O("SafePoints", children: SafeSpots.Select(p => O("SafePoint_" + p.Name, tag: "SafePoint", pos: [p.X, 0, p.Z], yaw: p.Yaw)));

    /// <summary>Fence segments of 5 m from a to b along x (z fixed) or along z (x fixed).</summary>
    private static IEnumerable<Obj> FenceLine(string prefix, (Num A, Num B) from, Num to, char axis)
    {
        var o = new List<Obj>();
        if (axis == 'x')
        {
            (Num x0, Num z) = from;
            int n = (int)Math.Round((to - x0).Abs().Float / 5);
            for (int i = 0; i < n; i++)
            {
                o.Add(T("FenceSegment", prefix + F2(i), pos: [x0 + 2.5 + 5 * i, 0, z]));
            }
        }
        else
        {
            (Num x, Num z0) = from;
            int n = (int)Math.Round((to - z0).Abs().Float / 5);
            for (int i = 0; i < n; i++)
            {
                o.Add(T("FenceSegment", prefix + F2(i), pos: [x, 0, z0 + 2.5 + 5 * i], yaw: 90));
            }
        }

        return o;
    }

    private static Obj CompanyYard()
    {
        var kids = new List<Obj>
        {
            Paint("YardConcrete", (0, -35), (90, 70), CONCRETE, tex: "concrete", y: 0.01),
            Paint("Driveway", (30, 3), (12, 6), CONCRETE, tex: "concrete", y: 0.012),
            Paint("VanBay", (-33, -22), (4, 8), "#FFFFFF", tex: "grid", yaw: 90),
            Paint("ForkliftArea", (-20, -34), (14, 5), YELLOW, tex: "hazard"),
        };
        // fence, with the gate gap x 23..37 in the north side: 5 m panels to x 20 and from 40, shorter ones to the posts
        kids.Add(O("Fence", children: FenceLine("North", (-45, 0), 20, 'x').Concat(FenceLine("NorthE", (40, 0), 45, 'x'))
            .Concat([FencePiece("NorthGateW", 20, 30 - GateHalfMouth), FencePiece("NorthGateE", 30 + GateHalfMouth, 40)])
            .Concat(FenceLine("South", (-45, -70), 45, 'x')).Concat(FenceLine("West", (-45, -70), 0, 'z'))
            .Concat(FenceLine("East", (45, -70), 0, 'z'))));
        kids.Add(CompanyGate());
        // a vehicle leaving the yard is led to the gate first: the map's arrow to a goal outside would point it at the fence
        kids.Add(O("YardExit", comps: [C<YardExit>().F(y => y.boundsMin, V(-45, 0, -70)).F(y => y.boundsMax, V(45, 0, 0))
            .F(y => y.exitPoint, Ref("yardExitPoint")).F(y => y.approachPoint, Ref("yardGateApproach")).F(y => y.mouth, V(30, 0, 0))]));
        kids.AddRange(ExitArrows());
        kids.Add(Warehouse());
        kids.Add(Hq());
        // the cones beside the mouth stand clear of the leaves' sweep when they open into the yard
        (Num X, Num Z)[] cones = [(15, -4), (17, -4), (43, -4), (44, -5.5), (10, -34), (10, -36)];
        kids.AddRange(cones.Select((c, i) => T("TrafficCone", "Cone" + i, pos: [c.X, 0, c.Z])));
        kids.AddRange(new Num[] { 6, 9, 12 }.Select((x, i) => T("ParkedCar", "StaffCar" + i, pos: [x, 0, -4.5], yaw: 180)));
        (Num X, Num Z, Num R)[] lamps = [(-20, -30, 0), (26, -34, 270), (40, -65, 0)];
        kids.AddRange(lamps.Select((l, i) => T("StreetLamp", "YardLamp" + i, pos: [l.X, 0, l.Z], yaw: l.R)));
        return O("CompanyYard", children: kids);
    }

    /// <summary>
    /// Green arrows painted on the yard floor from the van bay along the hall front to the gate, and one turning the corner
    /// behind the gatehouse back to it: from the follow view the gate is a small gap in a long fence, and a driver heading
    /// east along the hall used to run on into the corner by the gatehouse. The arrow picture points along the plane's -z,
    /// so each is turned half round from the way it points.
    /// </summary>
    private static IEnumerable<Obj> ExitArrows()
    {
        (Num X, Num Z, Num Heading)[] arrows = [(-24, -22, 90), (-10, -21, 90), (4, -20, 80), (17, -17, 60), (26, -12, 35), (30, -5, 0), (38, -17, 315)];
        return arrows.Select((a, i) => O("ExitArrow" + i, pos: [a.X, 0.03, a.Z], rot: [0, a.Heading + 180, 0], scale: [3.6, 1, 4.8],
            comps: [Mr("plane", "#33D973", glow: 0.7, tex: "arrow", shadows: false, transparent: true)]));
    }

    /// <summary>
    /// How far the yard gate's leaves swing open, degrees: back along the fence, not just square to it. Square open, the
    /// leaves stood out 4.9 m over the verge on the side away from the truck and a truck turning right for the road as its
    /// cab cleared the gate wedged its flank on the right leaf; folded back they leave the mouth's whole verge free
    /// (the 6.9 m leaves lie 10° off the fence, their free ends 1.2 m from it).
    /// </summary>
    public const int GateLeafSwing = 170;

    /// <summary>
    /// How far in front of the gate's line on either side a vehicle asks it open, metres: the leaves swing at 60° a second,
    /// so a vehicle at 6 m/s from this far meets them already past square open (90° takes 1.5 s, 9 m).
    /// </summary>
    public const double GateAskDepth = 9.5;

    /// <summary>
    /// Half the width of the gate's mouth, metres: 14 m between the posts' hinges, so a truck (2.5 m) has a metre and more
    /// each side even 4 m off the mouth's line, and a driver who lines up a little off the gate still gets through.
    /// </summary>
    public const double GateHalfMouth = 7;

    /// <summary>Radius of the gate's round posts, metres.</summary>
    public const double GatePostRadius = 0.35;

    /// <summary>Friction of the gate's posts and leaves: low, so a flank that rubs one slides on past it.</summary>
    public const double GateSlideFriction = 0.1;

    /// <summary>A fence panel shorter than the template's 5 m, between x0 and x1 on the yard's north side.</summary>
    private static Obj FencePiece(string name, Num x0, Num x1)
    {
        Num len = x1 - x0;
        return O(name, layer: "Walls", pos: [(x0 + x1) / 2, 0, 0], comps: [Bc([len, 2.2, 0.1], [0, 1.1, 0])], children: [
            O("Mesh", pos: [0, 1.1, 0], scale: [len, 2.0, 0.04], comps: [Mr("box", "#9FB3A8", tex: "grid")]),
        ]);
    }

    private static Obj CompanyGate()
    {
        // each leaf reaches from its hinge to 0.1 m short of the mouth's centre
        Num leafLen = GateHalfMouth - 0.1;
        Obj Leaf(string name, string id, Num x, Num sign) =>
            O(name, id: id, pos: [x, 0, 0], comps: [C<RigidBody>().F(r => r.mass, 200).F(r => r.isKinematic, true)], children: [
                O("Leaf", layer: "Walls", pos: [sign * leafLen / 2, 0, 0], comps: [Bc([leafLen, 2.2, 0.12], [0, 1.15, 0]).F(b => b.friction, GateSlideFriction)], children: [
                    O("Mesh", pos: [0, 1.15, 0], scale: [leafLen, 2.2, 0.08], comps: [Mr("box", "#2E7D32", tex: "grid")]),
                    O("Bar", pos: [0, 2.2, 0], scale: [leafLen, 0.12, 0.12], comps: [Mr("box", YELLOW)]),
                ])]);
        Num wide = (2 * GateHalfMouth) + 2;
        // round, slippery posts: a vehicle a little off the mouth's line glances off one and slides through instead of
        // catching a square corner; the circle also covers the fence's end behind it
        static Obj Post(string name, Num x) =>
            O(name, layer: "Walls", pos: [x, 0, 0], comps: [
                C<CylinderCollider>().F(c => c.radius, GatePostRadius).F(c => c.height, 2.8).F(c => c.center, V(0, 1.4, 0)).F(c => c.friction, GateSlideFriction)],
                children: [O("Mesh", pos: [0, 1.4, 0], scale: [2 * GatePostRadius, 2.8, 2 * GatePostRadius], comps: [Mr("cylinder", "#3A3D42")])]);
        return O("CompanyGate", id: "companyGate", layer: "Triggers", pos: [30, 0, 0], comps: [
            C<CompanyGateOpenClose>().F(g => g.gate1, Ref("gateLeafL")).F(g => g.gate2, Ref("gateLeafR")).F(g => g.max_rot, GateLeafSwing).F(g => g.min_rot, 0),
            // deep enough that the leaves stand square open before a vehicle at 6 m/s reaches the gate's line
            Bc([wide, 4, 2 * GateAskDepth], [0, 2, 0], trigger: true),
        ], children: [
            Leaf("LeafL", "gateLeafL", -GateHalfMouth, 1),
            Leaf("LeafR", "gateLeafR", GateHalfMouth, -1),
            O("SideInside", layer: "Triggers", pos: [0, 0, -8.5], comps: [
                Bc([wide, 4, 4], [0, 2, 0], trigger: true), C<CompanyGateSideIndicator>().F(s => s.shouldOpenInside, false)]),
            O("SideOutside", layer: "Triggers", pos: [0, 0, 6.5], comps: [
                Bc([wide, 4, 3], [0, 2, 0], trigger: true), C<CompanyGateSideIndicator>().F(s => s.shouldOpenInside, true)]),
            // the way out shown on the map, just outside the mouth; active only while it is the driver's goal
            O("YardExitPoint", id: "yardExitPoint", active: false, pos: [0, 0, 5], comps: [
                C<MinimapMarker>().F(m => m.color, "#33D973").F(m => m.shape, "Triangle").F(m => m.size, 14)]),
            // in front of the mouth inside the yard: the map leads here first from wherever the way out does not line up
            O("YardGateApproach", id: "yardGateApproach", active: false, pos: [0, 0, -9], comps: [
                C<MinimapMarker>().F(m => m.color, "#33D973").F(m => m.shape, "Triangle").F(m => m.size, 14)]),
            Post("PostL", -(GateHalfMouth + 0.3)),
            Post("PostR", GateHalfMouth + 0.3),
            // on Props so the follow camera fades it: a truck passing under puts the camera right behind it
            Deco("Sign", [0, 3.2, 0], [(2 * GateHalfMouth) - 0.5, 0.9, 0.15], BLUE, layer: "Props"),
        ]);
    }

    private static Obj Warehouse()
    {
        var k = new List<Obj> { Paint("HallFloor", (-17.5, -52), (45, 28), HALL_FLOOR, tex: "grid", y: 0.02) };
        // back, west walls; east wall with two dock openings (z -47, -57); front with three doorways (x -31, -17.5, -4)
        k.Add(WallX("BackWall", -40, 5, -66));
        k.Add(WallZ("WestWall", -66, -38, -40));
        (Num A, Num B)[] east = [(-66, -59.5), (-54.5, -49.5), (-44.5, -38)];
        k.AddRange(east.Select((s, i) => WallZ("EastWall" + i, s.A, s.B, 5)));
        (Num A, Num B)[] front = [(-40, -35), (-27, -21.5), (-13.5, -8), (0, 5)];
        k.AddRange(front.Select((s, i) => WallX("FrontWall" + i, s.A, s.B, -38)));
        k.Add(Deco("FrontHeader", [-17.5, 5.2, -38], [45, 2.8, 0.4], WALL_DARK, layer: "Props"));
        k.AddRange(new Num[] { -47, -57 }.Select((z, i) => Deco("EastHeader" + i, [5, 4.6, z], [0.4, 3.4, 5], WALL_DARK, layer: "Props")));
        k.AddRange(new Num[] { -62, -56, -50, -44 }.Select((z, i) => Deco("Truss" + i, [-17.5, 7.6, z], [45, 0.4, 0.3], ROOF, layer: "Props")));
        // the stripes are painted on the front wall: they count as the wall for the follow camera
        k.AddRange(new Num[] { -35, -27, -21.5, -13.5, -8, 0 }.Select((x, i) => Deco("Stripe" + i, [x, 0, -38.2], [0.3, 5.2, 0.1], YELLOW, layer: "Walls")));
        // racks: back row along the back wall, a short middle row in the west half
        for (int i = 0; i < 11; i++)
        {
            k.Add(T("PalletRack", "RackBack" + F2(i), pos: [-36 + 3 * i, 0, -64.2]));
        }

        for (int i = 0; i < 5; i++)
        {
            k.Add(T("PalletRack", "RackMid" + F2(i), pos: [-36 + 3 * i, 0, -56.0]));
        }

        // inbound pallet area (west doorway): painted bay and waiting stock
        k.Add(Paint("InboundArea", (-34.5, -43.5), (9, 8), YELLOW, tex: "hazard", y: 0.025));
        k.AddRange(new Num[] { -40.5, -46.5 }.Select((z, i) =>
            Deco("InboundStock" + i, [-38.6, 0, z], [1.0, 1.1, 1.0], "#D9B27C", mesh: "crate", tex: "crate_2", layer: "Props")));
        // drop spots painted on the hall floor and the dock spots by the east doors
        (Num X, Num Z)[] drops = [(-18, -48), (-12, -48), (-6, -48)];
        k.AddRange(drops.Select((d, i) => Paint("DropPaint" + i, (d.X, d.Z), (1.8, 1.8), "#FFFFFF", tex: "hazard", y: 0.025)));
        k.Add(LoadingDock());
        return O("WarehouseHall", children: k);
    }

    private static Obj LoadingDock()
    {
        var k = new List<Obj>();
        Num[] bays = [-47, -57];
        for (int i = 0; i < bays.Length; i++)
        {
            Num z = bays[i];
            k.Add(Paint("BayPaint" + i, (14, z), (3.8, 11), "#FFFFFF", tex: "grid", y: 0.015));
            k.Add(Paint("DockFloor" + i, (1.5, z), (2.6, 2.6), YELLOW, tex: "hazard", y: 0.026));
            k.Add(Solid("BumperL" + i, [5.5, 0, z - 1.6], [0.5, 1.0, 0.4], "#222222"));
            k.Add(Solid("BumperR" + i, [5.5, 0, z + 1.6], [0.5, 1.0, 0.4], "#222222"));
            k.Add(Deco("DockLight" + i, [5.4, 3.2, z + 2.8], [0.15, 0.3, 0.3], "#33D17A", glow: 0.9, layer: "Props"));
        }

        k.Add(Paint("DockApron", (16, -52), (20, 24), CONCRETE, tex: "concrete", y: 0.012));
        k.Add(DockGoals());
        return O("LoadingDock", children: k);
    }

    private static Obj Hq()
    {
        static Obj Look(int i, string name, Num[] size, string color, string? tex = null, bool active = false, Obj? extra = null) =>
            O(name, id: "company" + i, active: active, children: [Solid("Building", [0, 0, 0], size, color, tex: tex), extra]);
        Obj[] looks =
        [
            Look(0, "Company0_Kiosk", [5, 3, 4], "#F2A541", active: true, extra: Deco("Awning", [0, 2.6, 2.3], [5.4, 0.2, 1.2], RED, layer: "Props")),
            Look(1, "Company1_Office", [12, 4, 8], "#E9E2D0", tex: "brick", extra: Deco("Door", [0, 0, 4.02], [1.6, 2.4, 0.06], BLUE, layer: "Props")),
            Look(2, "Company2_TwoStorey", [13, 8, 9], "#D9CBB0", tex: "brick", extra: Deco("Band", [0, 3.9, 4.52], [13, 0.3, 0.06], BLUE, layer: "Props")),
            Look(3, "Company3_GlassTower", [12, 20, 12], "#8EC5F0", tex: "glass", extra: Deco("Crown", [0, 20, 0], [12.4, 0.6, 12.4], STEEL, layer: "Props")),
        ];

        static Obj Owner(int i, string suit, bool active = false) =>
            O("Owner" + i, id: "owner" + i, active: active, layer: "Characters", yaw: 180, children: [
                O("Legs", pos: [0, 0.45, 0], scale: [0.36, 0.9, 0.26], comps: [Mr("box", "#2D2F36")]),
                O("Torso", pos: [0, 1.2, 0], scale: [0.5, 0.65, 0.3], comps: [Mr("rounded_box", suit)]),
                O("Head", pos: [0, 1.72, 0], uniform: 0.32, comps: [Mr("sphere", "#F1C27D")]),
            ]);
        Obj[] owners = [Owner(0, "#7A8B99", true), Owner(1, "#3D5A80"), Owner(2, "#2B2D42"), Owner(3, "#111111")];
        return O("HQ", pos: [38.5, 0, -26], yaw: 270, children: [
            Paint("Forecourt", (0, 8.5), (16, 5), "#BFBAB0", tex: "concrete", y: 0.015),
            O("Company", children: looks),
            O("OwnerSpot", pos: [0, 0, 8], yaw: 180, children: owners),
            Deco("FlagPole", [-8, 0, 8], [0.12, 7, 0.12], STEEL, mesh: "cylinder", layer: "Props"),
            Deco("Flag", [-7.3, 5.6, 8], [1.4, 0.9, 0.04], BLUE, layer: "Props"),
        ]);
    }

    private static Obj FuelStation()
    {
        var k = new List<Obj>
        {
            Paint("Forecourt", (75, -5), (58, 22), CONCRETE, tex: "concrete", y: 0.012),
            Paint("Lane", (80, -5), (26, 4.4), "#FFFFFF", tex: "grid", y: 0.018),
        };
        k.AddRange(new Num[] { -0.9, -9.1 }.Select((z, i) => Solid("PumpIsland" + i, [80, 0, z], [6, 0.2, 1.2], "#BBBBBB", layer: "Props",
            children: new Num[] { -1.6, 1.6 }.Select((x, j) => O("Pump" + j, pos: [x, 0.2, 0], children: [
                O("Mesh", pos: [0, 0.8, 0], scale: [0.8, 1.6, 0.6], comps: [Mr("rounded_box", RED)]),
                O("Screen", pos: [0, 1.3, 0.31], scale: [0.5, 0.3, 0.02], comps: [Mr("box", "#CFF6FF", glow: 0.6)])])))));
        (Num X, Num Z)[] pillars = [(74, -0.3), (86, -0.3), (74, -9.7), (86, -9.7)];
        k.AddRange(pillars.Select((p, i) => Solid("CanopyPillar" + i, [p.X, 0, p.Z], [0.4, 5.2, 0.4], WHITE, layer: "Props")));
        // on the faded layer: the canopy roofs the fuel spot, and the truck's high view looks down through it
        k.Add(Deco("Canopy", [80, 5.2, -5], [16, 0.6, 12], WHITE, layer: "Props"));
        k.Add(Deco("CanopyBand", [80, 5.15, -5], [16.2, 0.3, 12.2], RED, layer: "Props"));
        k.Add(Solid("Shop", [92, 0, -13], [10, 3.5, 5], "#F7F1E3", tex: "brick", children: [Deco("ShopSign", [0, 3.5, 2.55], [8, 0.8, 0.1], RED)]));
        // on the faded layer, as every sign, header and flag of the world is: the follow camera sees the vehicle through
        // the sign and keeps out of it (on no layer it stood opaque in the view and the camera sat inside its board)
        k.Add(Deco("PriceSign", [100, 0, 3], [0.3, 5, 1.8], RED, layer: "Props"));
        k.Add(Deco("PriceBoard", [100, 3.5, 3], [0.4, 1.2, 2.4], WHITE, layer: "Props"));
        k.AddRange(new Num[] { 60, 62 }.Select((x, i) => T("TrafficCone", "Cone" + i, pos: [x, 0, -15])));
        return O("FuelStation", children: k);
    }

    private static Obj RoadStrip(string name, Num x0, Num x1, Num z0, Num z1, char dashesAlong = 'x')
    {
        Num cx = (x0 + x1) / 2, cz = (z0 + z1) / 2, sx = (x1 - x0).Abs(), sz = (z1 - z0).Abs();
        var k = new List<Obj>
        {
            Paint("Asphalt", (cx, cz), (sx, sz), ASPHALT, tex: "asphalt", y: 0.03),
            O("RoadTrigger", tag: "Road", layer: "Triggers", pos: [cx, 0, cz], comps: [Bc([sx, 0.6, sz], [0, 0.3, 0], trigger: true)]),
        };
        if (dashesAlong == 'x')
        {
            int n = (int)Math.Floor(sx.Float / 8);
            for (int i = 0; i < n; i++)
            {
                k.Add(Paint("Dash" + F2(i), (x0 + 4 + 8 * i, cz), (3, 0.2), WHITE, y: 0.035));
            }

            k.Add(Paint("EdgeS", (cx, z0 + 0.3), (sx, 0.15), WHITE, y: 0.035));
            k.Add(Paint("EdgeN", (cx, z1 - 0.3), (sx, 0.15), WHITE, y: 0.035));
        }
        else
        {
            int n = (int)Math.Floor(sz.Float / 8);
            for (int i = 0; i < n; i++)
            {
                k.Add(Paint("Dash" + F2(i), (cx, z0 + 4 + 8 * i), (0.2, 3), WHITE, y: 0.035));
            }
        }

        return O(name, children: k);
    }

    private static IEnumerable<Obj> KerbsX(string prefix, Num z, (Num A, Num B)[] spans) =>
        spans.Select((s, i) => Solid(prefix + i, [(s.A + s.B) / 2, 0, z], [s.B - s.A, 0.15, 0.3], KERB, layer: "Props"));

    private static IEnumerable<Obj> KerbsZ(string prefix, Num x, (Num A, Num B)[] spans) =>
        spans.Select((s, i) => Solid(prefix + i, [x, 0, (s.A + s.B) / 2], [0.3, 0.15, s.B - s.A], KERB, layer: "Props"));

    private static IEnumerable<int> Range(int start, int stop, int step)
    {
        for (int i = start; i < stop; i += step)
        {
            yield return i;
        }
    }

    private static Obj Roads()
    {
        var k = new List<Obj>
        {
            RoadStrip("MainRoad", -70, 186, 6, 14),
            O("TurningCircle", pos: [-74, 0, 10], children: [
                O("Asphalt", pos: [0, 0.025, 0], scale: [23, 0.02, 23], comps: [Mr("cylinder", ASPHALT, tex: "asphalt", shadows: false)]),
                O("RoadTrigger", tag: "Road", layer: "Triggers", comps: [Bc([22, 0.6, 22], [0, 0.3, 0], trigger: true)])]),
            RoadStrip("EastArm", 214, 300, 6, 14),
            RoadStrip("SouthArm", 196, 204, -58, -4, dashesAlong: 'z'),
            RoadStrip("ServiceRoad", 196, 222, -66, -58),
            RoadStrip("NorthArm", 196, 204, 24, 60, dashesAlong: 'z'),
            RoadStrip("ResidentialStreet", 120, 290, 60, 68),
        };
        // the roundabout at (200, 10): a ring of asphalt round a grass island
        k.Add(O("Roundabout", pos: [200, 0, 10], children: [
            O("Ring", pos: [0, 0.03, 0], scale: [28, 0.02, 28], comps: [Mr("cylinder", ASPHALT, tex: "asphalt", shadows: false)]),
            O("Island", pos: [0, 0.15, 0], scale: [11, 0.3, 11], comps: [Mr("cylinder", GRASS)]),
            O("IslandKerb", pos: [0, 0.1, 0], scale: [11.6, 0.2, 11.6], comps: [Mr("cylinder", KERB)]),
            T("Tree", "IslandTree", pos: [0, 0.3, 0]),
            O("RoadTrigger", tag: "Road", layer: "Triggers", comps: [Bc([28, 0.6, 28], [0, 0.3, 0], trigger: true)]),
        ]));
        // kerbs: gaps at the yard driveway (x 24..36), the fuel forecourt (46..104) and the car park entrance (228..242)
        k.AddRange(KerbsX("KerbS", 5.8, [(-62, 24), (36, 46), (111, 186), (214, 228), (242, 300)]));
        k.AddRange(KerbsX("KerbN", 14.2, [(-62, 186), (214, 300)]));
        // nothing solid on the far verge opposite the yard gate, nor along it where a truck turning right for the pumps runs
        // wide onto it: a first-time driver who overshoots the turn steers back onto the road instead of into a tree or lamp
        static bool OppositeGate(int x) => x > GateRunWest && x < GateRunEast;
        k.AddRange(Range(-60, 190, 30).Select((x, i) => (x, i)).Where(l => !OppositeGate(l.x))
            .Select(l => T("StreetLamp", "Lamp" + F2(l.i), pos: [l.x, 0, 15.2], yaw: 180)));
        k.AddRange(Range(225, 300, 30).Select((x, i) => T("StreetLamp", "LampE" + i, pos: [x, 0, 15.2], yaw: 180)));
        k.AddRange(Range(-55, 185, 22).Select((x, i) => (x, i)).Where(t => !OppositeGate(t.x))
            .Select(t => T("Tree", "RoadTree" + F2(t.i), pos: [t.x, 0, 19])));
        k.Add(TrafficLoopA());
        k.Add(SideRoad());
        k.Add(ResidentialEnds());
        k.Add(TrafficLoopB());
        return O("Roads", children: k);
    }

    /// <summary>
    /// West and east edges of the far verge kept clear: the strip straight north of the yard gate (x 25..35) that a truck
    /// leaving it sweeps, and east of it the stretch a truck turning right for the fuel station (forecourt from x 46) runs
    /// onto when it takes the turn wide.
    /// </summary>
    public const int GateRunWest = 20, GateRunEast = 70;

    public static readonly (Num X, Num Z)[] TrafficA =
    [
        (-62, 8), (-20, 8), (40, 8), (110, 8), (184, 8), (193, 2.5), (203, 1.8), (210.5, 7), (210, 14), (203, 18.5),
        (194, 17.5), (186, 12), (110, 12), (40, 12), (-20, 12), (-62, 12), (-70, 15), (-78, 14.5), (-80.5, 10), (-78, 5.5), (-70, 5),
    ];

    private static Obj TrafficLoopA()
    {
        Obj path = O("TrafficPathA", id: "trafficPathA", children: TrafficA.Select((p, i) => Pt("WP" + F2(i), [p.X, 0, p.Z])));
        var cars = new List<Obj>();
        string[] colours = ["#2F80ED", "#F2C94C", "#27AE60", "#EB5757"];
        (int Wp, int Yaw)[] starts = [(0, 90), (3, 90), (12, 270), (14, 270)];
        for (int i = 0; i < starts.Length; i++)
        {
            (int wp, int yaw) = starts[i];
            (Num x, Num z) = TrafficA[wp];
            cars.Add(T("TrafficCar", "TrafficCarA" + i, pos: [x + (yaw == 90 ? 6 : -6), 0, z], yaw: yaw, comps: [
                C<WaypointMover>().F(w => w.path, Ref("trafficPathA")).F(w => w.currentIndex, wp + 1).F(w => w.speed, 7 + i).F(w => w.turnRadius, 6),
            ], children: [O("Roof", pos: [0, 1.54, -0.2], scale: [1.5, 0.06, 2.1], comps: [Mr("box", colours[i])])]));
        }

        return O("TrafficLoopA", children: new[] { path }.Concat(cars));
    }

    /// <summary>
    /// The side road by the fuel station (x 105..111, south from the main road to a turning circle), with a casual truck
    /// spot facing south (sideRoadSpot) and the barrier beyond it that opens when the truck is accepted.
    /// </summary>
    private static Obj SideRoad()
    {
        var k = new List<Obj>
        {
            RoadStrip("SideRoadStrip", 105, 111, -32, 6, dashesAlong: 'z'),
            O("TurningCircle", pos: [108, 0, -42], children: [
                O("Asphalt", pos: [0, 0.025, 0], scale: [24, 0.02, 24], comps: [Mr("cylinder", ASPHALT, tex: "asphalt", shadows: false)]),
                O("RoadTrigger", tag: "Road", layer: "Triggers", comps: [Bc([23, 0.6, 23], [0, 0.3, 0], trigger: true)])]),
            Paint("SpotPaint", (108, -18), (3.8, 11), "#FFFFFF", tex: "grid", y: 0.036),
            T("BarrierGate", "SideRoadBarrier", id: "sideRoadBarrier", pos: [108, 0, -25.5]),
            Goal("sideRoadSpot", T("TruckSpot", "SideRoadSpot", id: "sideRoadSpot", active: false, comps: [
                C<TruckParkingPointer>().F(p => p.truck, Ref("truck")).F(p => p.parkType, "CasualParking").F(p => p.gate, Ref("sideRoadBarrier"))]),
                [108, Lift, -18], 180),
        };
        k.AddRange(KerbsZ("KerbW", 104.8, [(-29, 5.8)]));
        k.AddRange(KerbsZ("KerbE", 111.2, [(-29, 5.8)]));
        return O("SideRoad", children: k);
    }

    /// <summary>
    /// Turning circles at both ends of the residential street, and the lay-by on its north side with a casual truck spot
    /// facing east (streetSpot) and the barrier at its east end.
    /// </summary>
    private static Obj ResidentialEnds()
    {
        static Obj Circle(string name, Num x) =>
            O(name, pos: [x, 0, 64], children: [
                O("Asphalt", pos: [0, 0.025, 0], scale: [21, 0.02, 21], comps: [Mr("cylinder", ASPHALT, tex: "asphalt", shadows: false)]),
                O("RoadTrigger", tag: "Road", layer: "Triggers", comps: [Bc([20, 0.6, 20], [0, 0.3, 0], trigger: true)])]);
        return O("ResidentialStreetEnds", children: [
            Circle("TurningCircleW", 114),
            Circle("TurningCircleE", 296),
            Paint("LayBy", (222, 70.6), (17, 5.2), ASPHALT, tex: "asphalt", y: 0.031),
            Paint("LayByPaint", (222, 71), (11, 3.8), "#FFFFFF", tex: "grid", y: 0.036),
            T("BarrierGate", "StreetBarrier", id: "streetBarrier", pos: [229.5, 0, 71], yaw: 90),
            Goal("streetSpot", T("TruckSpot", "StreetSpot", id: "streetSpot", active: false, comps: [
                C<TruckParkingPointer>().F(p => p.truck, Ref("truck")).F(p => p.parkType, "CasualParking").F(p => p.gate, Ref("streetBarrier"))]),
                [222, Lift, 71], 90),
        ]);
    }

    /// <summary>Loop B: round the residential street, east along its south lane, west along its north lane, turning at both ends.</summary>
    public static readonly (Num X, Num Z)[] TrafficB =
    [
        (124, 62), (160, 62), (200, 62), (240, 62), (286, 62), (294, 59), (299, 64), (294, 69), (286, 66), (240, 66), (200, 66),
        (160, 66), (124, 66), (116, 69), (111, 64), (116, 59),
    ];

    private static readonly string[] CarColours = ["#2F80ED", "#F2C94C", "#27AE60", "#EB5757", "#9B51E0", "#F2994A", "#56CCF2", "#EDEDED"];

    /// <summary>A traffic car 6 m past waypoint <paramref name="wp"/> of a loop, heading for the next one.</summary>
    public static Obj LoopCar(string name, string pathId, (Num X, Num Z)[] loop, int wp, Num speed, string colour)
    {
        (Num x0, Num z0) = loop[wp];
        (Num x1, Num z1) = loop[(wp + 1) % loop.Length];
        double dx = (x1 - x0).Float, dz = (z1 - z0).Float, len = Math.Sqrt((dx * dx) + (dz * dz));
        int yaw = ((int)Math.Round(Math.Atan2(dx, dz) * 180 / Math.PI) + 360) % 360;
        return T("TrafficCar", name, pos: [x0 + (6 * dx / len), 0, z0 + (6 * dz / len)], yaw: yaw, comps: [
            C<WaypointMover>().F(w => w.path, Ref(pathId)).F(w => w.currentIndex, (wp + 1) % loop.Length).F(w => w.speed, speed).F(w => w.turnRadius, 6),
        ], children: [O("Roof", pos: [0, 1.54, -0.2], scale: [1.5, 0.06, 2.1], comps: [Mr("box", colour)])]);
    }

    private static Obj TrafficLoopB()
    {
        Obj path = O("TrafficPathB", id: "trafficPathB", children: TrafficB.Select((p, i) => Pt("WP" + F2(i), [p.X, 0, p.Z])));
        (int Wp, Num Speed)[] cars = [(0, 7), (4, 6), (9, 8)];
        return O("TrafficLoopB", children: new[] { path }.Concat(cars.Select((c, i) =>
            LoopCar("TrafficCarB" + i, "trafficPathB", TrafficB, c.Wp, c.Speed, CarColours[(i + 4) % CarColours.Length]))));
    }

    /// <summary>Extra cars on both loops, for a level's content root (a heavy-traffic day).</summary>
    public static Obj HeavyTraffic()
    {
        (int Wp, Num Speed)[] a = [(1, 8), (2, 7), (11, 9), (13, 7), (15, 8)];
        (int Wp, Num Speed)[] b = [(2, 7), (7, 6), (11, 8)];
        return O("HeavyTraffic", children: a.Select((c, i) => LoopCar("ExtraCarA" + i, "trafficPathA", TrafficA, c.Wp, c.Speed, CarColours[i % CarColours.Length]))
            .Concat(b.Select((c, i) => LoopCar("ExtraCarB" + i, "trafficPathB", TrafficB, c.Wp, c.Speed, CarColours[(i + 5) % CarColours.Length]))));
    }

    private static Obj Supermarket()
    {
        var k = new List<Obj>
        {
            Paint("CarPark", (250, -2.5), (56, 17), ASPHALT, tex: "asphalt", y: 0.028),
            Paint("ServiceYard", (250, -61), (56, 28), CONCRETE, tex: "concrete", y: 0.02),
            Paint("Sidewalk", (247.5, -12), (48, 2), "#D6D2C4", y: 0.03),
            // the store: glass front to the north, the dock door to the south; its roof casts no shadow so the inside stays lit
            WallX("StoreFrontW", 225, 242, -13, h: 7, color: "#F3EFE6"), WallX("StoreFrontE", 253, 270, -13, h: 7, color: "#F3EFE6"),
            WallX("StoreBackW", 225, 244, -45, h: 7, color: "#F3EFE6"), WallX("StoreBackE", 251, 270, -45, h: 7, color: "#F3EFE6"),
            WallZ("StoreWest", -45, -13, 225, h: 7, color: "#F3EFE6"), WallZ("StoreEast", -45, -13, 270, h: 7, color: "#F3EFE6"),
            Deco("StoreRoof", [247.5, 7, -29], [45.4, 0.5, 32.4], ROOF, shadows: false, layer: "Props"),
            // the glass front fills the front wall's gap: solid like the wall, so neither a vehicle nor the camera goes through it
            Solid("GlassFront", [247.5, 0, -12.9], [11, 4, 0.1], "#9CC8E8", tex: "glass"),
            Deco("StoreSign", [247.5, 5.2, -12.7], [18, 1.4, 0.2], GREEN, layer: "Props"),
            Deco("StoreSignBand", [247.5, 6.3, -12.75], [45, 0.5, 0.2], ORANGE, layer: "Props"),
            // the dock door stands open (rolled up under its header): staff and the person on foot walk through it
            Deco("DockDoor", [247.5, 4.5, -45.1], [7, 0.6, 0.35], "#6B7480", tex: "hazard", layer: "Props"),
            Deco("DockHeader", [247.5, 5.1, -45], [7, 1.9, 0.4], "#F3EFE6", layer: "Props"),
        };
        // car bays along the store front, a few parked cars
        for (int i = 0; i < 9; i++)
        {
            k.Add(Paint("CarBay" + F2(i), (230 + 3 * i, -8), (0.15, 5), WHITE, y: 0.034));
        }

        foreach (int i in new[] { 0, 2, 3, 6 })
        {
            k.Add(T("ParkedCar", "ShopperCar" + i, pos: [231.5 + 3 * i, 0, -8], yaw: 180));
        }

        // truck casual spots on the east side of the car park, each with a barrier at its far end
        k.Add(Paint("TruckBayA", (260, -1), (11, 3.8), "#FFFFFF", tex: "grid", y: 0.032));
        k.Add(Paint("TruckBayB", (260, -6.5), (11, 3.8), "#FFFFFF", tex: "grid", y: 0.032));
        k.Add(T("BarrierGate", "BarrierA", id: "barrierA", pos: [267, 0, -1], yaw: 90));
        k.Add(T("BarrierGate", "BarrierB", id: "barrierB", pos: [267, 0, -6.5], yaw: 90));
        // rear service yard: dock door, truck task spot paint, van spot paint
        k.Add(Paint("TruckTaskBay", (247.5, -52), (3.8, 11), "#FFFFFF", tex: "grid", y: 0.025));
        k.Add(Paint("VanBayPaint", (236, -62), (6.5, 3), "#FFFFFF", tex: "grid", y: 0.025));
        k.Add(Solid("DockBumperL", [245.5, 0, -45.8], [0.5, 1.0, 0.4], "#222222"));
        k.Add(Solid("DockBumperR", [249.5, 0, -45.8], [0.5, 1.0, 0.4], "#222222"));
        k.AddRange(KerbsZ("YardKerbE", 278, [(-75, -47)]));
        k.AddRange(KerbsX("YardKerbS", -75, [(222, 278)]));
        k.AddRange(new Num[] { 258, 260, 262 }.Select((x, i) => T("TrafficCone", "YardCone" + i, pos: [x, 0, -72])));
        (Num X, Num Z)[] trees = [(222, 2), (276, 2), (276, -10), (222, -10)];
        k.AddRange(trees.Select((t, i) => T("Tree", "ParkTree" + i, pos: [t.X, 0, t.Z])));
        k.Add(StoreInside());
        k.Add(ServiceYardGoals());
        return O("Supermarket", children: k);
    }

    /// <summary>
    /// A goal that any level's task can use: the marker (inactive until its task comes up) and its placement point "Point0"
    /// under one parent. A task names the marker "#ID" and the point "#IDGoal/Point0".
    /// </summary>
    public static Obj Goal(string id, Obj marker, Num[] pos, Num yaw)
    {
        marker.Head.Set("position", V(pos.Select(x => (J)Json.Round(x.Float, 3))));
        marker.Head.Set("rotation", Json.Round(yaw.Float, 3));
        return O(marker.Head.Fields.First(f => f.Key == "name").Value.Str + "Goal", id: id + "Goal", children: [marker, Pt("Point0", pos, yaw: yaw)]);
    }

    /// <summary>The van stops on the rear van spot facing east; its rear doors are then about 2.5 m west of the spot.</summary>
    public static readonly (Num X, Num Z) RearVanSpot = (236, -62);

    /// <summary>Store shelves that take goods: (x, z) of the rack's centre; its placement stands on the aisle south of it.</summary>
    public static readonly (Num X, Num Z)[] StoreShelves = [(233, -29), (247.5, -29), (262, -29), (247.5, -21)];

    /// <summary>
    /// The rear service yard's goals and staff routes:
    ///   smDockSpot        truck delivery spot at the dock door (heading 180: the truck backs up to the door)
    ///   CarrierRoute0/1   the box carriers' routes ("MeatPointer") from the truck's rear door through the dock door into the stockroom
    ///   smVanSpot         the van spot (heading 90); the driver gets out at its second point
    ///   smShelfPick0..3   shelf-goods pick-ups at the parked van's rear doors, each leading to store shelf placement smShelf0..3
    /// </summary>
    private static Obj ServiceYardGoals()
    {
        var k = new List<Obj>
        {
            Goal("smDockSpot", T("TaskSpot", "DockTaskSpot", id: "smDockSpot", active: false,
                comps: [C<TruckParkingPointer>().F(p => p.truck, Ref("truck"))]), [247.5, Lift, -52], 180),
            CarrierRoute(0, [(247.5, -45.2), (247.5, -42.5), (243.5, -39.5), (241, -39.5)]),
            CarrierRoute(1, [(247.5, -45.2), (247.5, -42.5), (251.5, -39.5), (254, -39.5)]),
            Goal("smVanSpot", T("VanSpot", "RearVanSpot", id: "smVanSpot", active: false), [RearVanSpot.X, Lift, RearVanSpot.Z], 90),
        };
        for (int i = 0; i < StoreShelves.Length; i++)
        {
            k.Add(Goal("smShelfPick" + i, T("PickUpPoint", "ShelfPickUp" + i, id: "smShelfPick" + i, active: false, comps: [
                C<ThirdPersonTaskPointer>().F(p => p.pointer_type, "Shelf").F(p => p.next_pointer, Ref("smShelf" + i))]),
                [RearVanSpot.X - 3.6, 0, RearVanSpot.Z], 90));
        }

        return O("ServiceYardGoals", children: k);
    }

    /// <summary>
    /// The store inside: the stockroom behind the dock door (z -45..-36, shelving along its walls) with a doorway at x 240..244
    /// into the store hall, whose shelf racks stand in two rows; smShelf0..3 are the shelf placements on the aisle in front of them.
    /// </summary>
    private static Obj StoreInside()
    {
        const string Shelving = "#D7DCE3";
        var k = new List<Obj>
        {
            Paint("StoreFloor", (247.5, -29), (44.6, 31.6), "#E8E4DA", tex: "grid", y: 0.015),
            WallX("StockroomWallW", 225, 240, -36, h: 4, t: 0.3, color: "#EDE7DA"),
            WallX("StockroomWallE", 244, 270, -36, h: 4, t: 0.3, color: "#EDE7DA"),
            Deco("StockroomSign", [242, 3.3, -35.8], [3.6, 0.6, 0.1], BLUE, layer: "Props"),
            Solid("StockShelfW", [232, 0, -43.9], [12, 2.6, 1.2], STEEL, layer: "Props", children: [
                Deco("Stock", [0, 2.6, 0], [11, 0.8, 1.0], "#D9B27C", mesh: "crate", tex: "crate_2")]),
            Solid("StockShelfE", [262, 0, -43.9], [12, 2.6, 1.2], STEEL, layer: "Props", children: [
                Deco("Stock", [0, 2.6, 0], [11, 0.8, 1.0], "#D9B27C", mesh: "crate", tex: "crate_3")]),
            Solid("StockPallets", [266.5, 0, -39.5], [3, 1.2, 4], "#B98A55", layer: "Props"),
        };
        (Num X, Num Z)[] racks = [.. StoreShelves, (233, -21), (262, -21)];
        string[] goods = ["#6FCF97", "#F2C94C", "#EB5757", "#56CCF2", "#BB6BD9", "#F2994A"];
        for (int i = 0; i < racks.Length; i++)
        {
            (Num x, Num z) = racks[i];
            k.Add(Solid("StoreShelf" + i, [x, 0, z], [6, 1.9, 1.0], Shelving, layer: "Props", children: [
                Deco("GoodsLow", [0, 0.35, 0], [5.6, 0.45, 1.04], goods[i % goods.Length]),
                Deco("GoodsHigh", [0, 1.15, 0], [5.6, 0.45, 1.04], goods[(i + 3) % goods.Length]),
            ]));
        }

        for (int i = 0; i < StoreShelves.Length; i++)
        {
            (Num x, Num z) = StoreShelves[i];
            k.Add(Goal("smShelf" + i, T("ShelfPlacement", "ShelfPlacement" + i, id: "smShelf" + i, active: false), [x, 0, z - 1.6], 0));
        }

        k.AddRange(new Num[] { 236, 243 }.Select((x, i) => Solid("Checkout" + i, [x, 0, -16.5], [3, 1.0, 1.0], "#4F5B66", layer: "Props")));
        return O("StoreInside", children: k);
    }

    /// <summary>The company dock's two truck bays: where the truck stands (facing east, its rear doors toward the dock door).</summary>
    public static readonly Start[] DockBays = [new(14, -47, 90), new(14, -57, 90)];

    /// <summary>The van's bay in the company yard (the van holder's default start); its rear doors face west.</summary>
    public static readonly Start YardVanBay = new(-36, -22, 90);

    /// <summary>
    /// The company dock's goals, for each bay b (0 at z -47, 1 at z -57):
    ///   dockDrop{b}        a box drop spot inside the dock door; Point0..Point2 are the three places beside the bay (box k goes to point k)
    ///   bay{b}TruckDrop    the on-foot drop into a truck standing in the bay (the box ends at the truck's cargo place)
    ///   yardGiftPick{b}, yardSimplePick{b}   gift and plain box pick-ups at the yard van's rear doors, leading to bay{b}TruckDrop
    /// </summary>
    private static Obj DockGoals()
    {
        var k = new List<Obj>();
        for (int b = 0; b < DockBays.Length; b++)
        {
            Num z = DockBays[b].Z;
            Obj drop = T("DropSpot", "DockDrop" + b, id: "dockDrop" + b, active: false, pos: [1.8, 0.70, z + 1.4]);
            k.Add(O("DockDrop" + b + "Goal", id: "dockDrop" + b + "Goal", children: [
                drop,
                Pt("Point0", [1.8, 0.70, z + 1.4]), Pt("Point1", [1.8, 0.70, z - 1.4]), Pt("Point2", [-1.0, 0.70, z]),
            ]));
            // the truck's rear face is 4.45 m behind its root: the person stands just clear of it, facing the doors
            k.Add(Goal("bay" + b + "TruckDrop", T("TruckDropPoint", "Bay" + b + "TruckDrop", id: "bay" + b + "TruckDrop", active: false, comps: [
                C<TPBoxDropInCargoVehicle>().F(d => d.box_place_pos, Ref("truckCargoPlace"))]), [DockBays[b].X - 5.3, 0, z], 90));
        }

        for (int b = 0; b < DockBays.Length; b++)
        {
            foreach ((string kind, string type) in new[] { ("Gift", "GiftBox"), ("Simple", "SimpleBox") })
            {
                string id = "yard" + kind + "Pick" + b;
                k.Add(Goal(id, T("PickUpPoint", "Yard" + kind + "PickUp" + b, id: id, active: false, comps: [
                    C<ThirdPersonTaskPointer>().F(p => p.pointer_type, type).F(p => p.next_pointer, Ref("bay" + b + "TruckDrop"))]),
                    [YardVanBay.X - 1.5, 0, YardVanBay.Z], 90));
            }
        }

        return O("DockGoals", children: k);
    }

    /// <summary>A box carrier's route: the carrier with the smallest index walks it, then it is removed for the next one.</summary>
    private static Obj CarrierRoute(int index, (Num X, Num Z)[] points) =>
        O("CarrierRoute" + index, tag: "MeatPointer", comps: [C<MeatPointerIndexing>().F(m => m.index, index)],
            children: points.Select((p, i) => Pt("Waypoint" + i, [p.X, 0, p.Z])));

    private static Obj Residential()
    {
        string[] colours = ["#F4D6A0", "#C9E4CA", "#F6C6C6", "#CFD8F0"];
        return O("Residential", children: Range(130, 290, 26).Select((x, i) =>
            Solid("House" + i, [x, 0, 78], [10, 5, 8], colours[i % 4], tex: "brick", children: [Deco("Roof", [0, 5, 0], [10.6, 1.4, 8.6], "#A0523D")])));
    }
}
