namespace DepotShift.SceneTool;

/// <summary>
/// The goal markers the player walks or drives into. Every marker glows and pulses, has a minimap icon, and has a shape and
/// pattern of its own besides its colour, so it reads without colour too; parking spots show an arrow for their heading:
///   box drop spot      green ghost crate over hazard stripes        map: square
///   truck casual spot  blue 3.6 x 11 m outline, grid, arrow         map: triangle
///   truck task spot    orange 3.6 x 11 m outline, checker, arrow    map: star
///   fuel spot          amber 3.6 x 11 m outline, hazard, arrow      map: fuel can
///   van spot           purple 3 x 6.5 m outline, grid, arrow        map: ring
///   on-foot pick-up    yellow disc and light column                 map: circle
///   shelf placement    cyan disc and light column                   map: diamond
///   truck drop         pink disc and light column                   map: down arrow
/// </summary>
public static class Markers
{
    public const string TaskOrange = "#FF7A1A";
    public const string PickYellow = "#FFD400";
    public const string ShelfCyan = "#22D3EE";
    public const string DropPink = "#FF4FA3";

    /// <summary>The scale of a truck spot: the painted outline is 3.6 m across and 11 m long.</summary>
    public static readonly Num[] TruckSpotScale = [3.6, 1, 11];

    /// <summary>A point under a truck spot, given in metres from the spot's centre (the spot's own scale is taken out).</summary>
    public static Num[] InTruckSpot(Num x, Num y, Num z) => [x / 3.6, y, z / 11];

    /// <summary>
    /// A truck delivery spot: the truck stops on it facing its heading, then the salesman walks from the cab (child 1) to the
    /// rear corner (child 2) and the rear door (child 0) while the parking camera watches from child 3.
    /// </summary>
    public static Obj TaskSpot() =>
        O("TaskSpot", layer: "Markers", scale: TruckSpotScale, comps: [
            Mr("plane", TaskOrange, glow: 0.6, tex: "checker", shadows: false),
            Bc([1, 3, 1], [0, 1.5, 0], trigger: true),
            C<MinimapMarker>().F(x => x.color, TaskOrange).F(x => x.icon, "sprite:star").F(x => x.size, 20),
            C<TruckParkingPointer>().F(x => x.parkType, "TaskParking").F(x => x.angleValue, 5),
            C<MarkerPulse>(),
        ], children: [
            // the truck's rear door is 4.47 m behind its root: the salesman stops just behind it, facing it; the spot has
            // exactly these four children, so its heading arrow hangs under the first
            O("TruckDoorPoint", pos: InTruckSpot(0, 0, -5.4), children: [
                HeadingArrow([0, 0.02, 0.25 + (5.4 / 11)], [0.7, 1, 0.22])]),
            O("DriverPoint", pos: InTruckSpot(-1.9, 0, 3.2), yaw: 180),
            O("InitialDoorPoint", pos: InTruckSpot(-1.9, 0, -5.4)),
            O("ParkingCamPoint", pos: InTruckSpot(-7.5, 5.5, 1.5)),
        ]);

    /// <summary>The marker every on-foot goal shares: child 0 the glowing disc with its light column, child 1 the action camera's point.</summary>
    private static Obj OnFootMarker(string name, string color, string shape, Comp goal, IEnumerable<Obj>? extra = null) =>
        O(name, layer: "Markers", comps: [
            Bc([1.2, 2, 1.2], [0, 1, 0], trigger: true),
            shape.StartsWith("sprite:", StringComparison.Ordinal)
                ? C<MinimapMarker>().F(x => x.color, color).F(x => x.icon, shape).F(x => x.size, 16)
                : C<MinimapMarker>().F(x => x.color, color).F(x => x.shape, shape).F(x => x.size, 14),
            goal,
            C<MarkerPulse>(),
        ], children: new[]
        {
            O("Marker", pos: [0, 0.03, 0], scale: [1.2, 0.04, 1.2], comps: [Mr("cylinder", color, glow: 0.8, shadows: false)], children: [
                O("Column", pos: [0, 30, 0], scale: [0.3, 60, 0.3], comps: [Mr("cylinder", color, glow: 0.9, transparent: true, shadows: false)]),
                O("Ring", pos: [0, 0.6, 0], scale: [1.25, 0.5, 1.25], comps: [Mr("cylinder", WHITE, glow: 0.5, tex: "hazard", shadows: false)]),
            ]),
            O("CamPoint", pos: [1.8, 2.2, -3.2]),
        }.Concat(extra ?? []));

    /// <summary>An on-foot pick-up (its pointer type and next marker are set where it is placed).</summary>
    public static Obj PickUpPoint() =>
        OnFootMarker("PickUpPoint", PickYellow, "Circle", C<ThirdPersonTaskPointer>().F(x => x.rac, "anim:carry").F(x => x.pointer_type, "Shelf"));

    /// <summary>A shelf placement in front of a store rack: the goods (child 2) appear on the shelf ahead of it.</summary>
    public static Obj ShelfPlacement() =>
        OnFootMarker("ShelfPlacement", ShelfCyan, "Diamond",
            C<ThirdPersonRackPlacement>().F(x => x.rac, "anim:place").F(x => x.rackItems, Ref("rackItems")),
            [O("RackItems", id: "rackItems", pos: [0, 1.2, 1.05], children: [
                O("GoodsA", pos: [-0.35, 0.15, 0], scale: [0.3, 0.3, 0.3], comps: [Mr("box", "#6FCF97")]),
                O("GoodsB", pos: [0, 0.15, 0], scale: [0.3, 0.3, 0.3], comps: [Mr("box", "#F2C94C")]),
                O("GoodsC", pos: [0.35, 0.15, 0], scale: [0.3, 0.3, 0.3], comps: [Mr("box", "#EB5757")]),
            ])]);

    /// <summary>A drop point at the truck's rear door: the carried box is put into the truck (where is set where it is placed).</summary>
    public static Obj TruckDropPoint() =>
        OnFootMarker("TruckDropPoint", DropPink, "sprite:arrow_down", C<TPBoxDropInCargoVehicle>().F(x => x.rac, "anim:humanoid"));
}
