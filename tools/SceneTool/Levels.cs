namespace DepotShift.SceneTool;

/// <summary>Where an actor starts a level: position on the ground and heading (yaw, degrees from north toward east).</summary>
public readonly record struct Start(Num X, Num Z, Num Yaw);

/// <summary>What a level adds to the world under its content root, and its ordered task list.</summary>
public sealed record LevelContent(IReadOnlyList<Obj> Objects, IReadOnlyList<J> Tasks);

/// <summary>One row of the level table.</summary>
public sealed record LevelRow
{
    public required string Name { get; init; }

    /// <summary>The countdown in seconds (at least 1.6 times the autopilot's time on the level).</summary>
    public required int Time { get; init; }

    /// <summary>Cash paid on completion.</summary>
    public required int Cash { get; init; }

    /// <summary>The text on the objectives panel and in level selection.</summary>
    public required string Objective { get; init; }

    /// <summary>Actor indices the level plays with (0 forklift, 1 truck, 2 van, 3 on foot); the first is the one it starts with.</summary>
    public required int[] Actors { get; init; }

    /// <summary>Start points of [forklift, truck, van holder, on-foot character].</summary>
    public Start[] Starts { get; init; } = Levels.DefaultStarts;

    /// <summary>The truck's fuel when the level starts (its tank holds <see cref="Levels.TruckTank"/>).</summary>
    public Num TruckFuel { get; init; } = 110;

    /// <summary>The loading screen's tip for the level; empty for the tip of the actor it starts with.</summary>
    public string Tip { get; init; } = "";

    /// <summary>The autopilot's measured time on the level in seconds; 0 until it has been measured.</summary>
    public Num ParTime { get; init; } = 0;

    /// <summary>Extra traffic cars on both loops while this level runs.</summary>
    public bool HeavyTraffic { get; init; }

    /// <summary>Builds the level's content root children and task list; null while the level has no tasks yet.</summary>
    public Func<int, LevelContent>? Content { get; init; }
}

/// <summary>
/// The level table: every scene that shows a level (the game scene's level data and start points, the objectives panel,
/// level selection) is written from these rows. To change a level, edit its row (and its content builder in GameLevels),
/// run `dotnet run --project tools/SceneTool`, then look at it with `--level N --screenshot FILE`.
/// </summary>
public static class Levels
{
    public const int TruckTank = 900;

    /// <summary>Loading tips by the actor a level starts with (0 forklift, 1 truck, 2 van, 3 on foot).</summary>
    public static readonly string[] ActorTips =
    [
        "Tip: lower the forks, drive them under the pallet until they glow green, then lift past the mark on the height gauge.",
        "Tip: the truck burns fuel as it drives. Watch the gauge and fill up at the station.",
        "Tip: the van's spot shows an arrow for the way it wants you to face. Press C to change the view.",
        "Tip: walk into the glowing marker to pick the goods up, then follow the minimap's arrow.",
    ];

    /// <summary>The tip for truck levels that start with a full tank, where the fuel tip would send the player off course.</summary>
    public const string TruckParkTip = "Tip: follow the minimap's arrow and stop the truck inside the marked spot, facing the way its arrow points.";

    /// <summary>The tip the loading screen shows before the level.</summary>
    public static string TipFor(LevelRow level) =>
        level.Tip.Length > 0 ? level.Tip : ActorTips[Math.Clamp(level.Actors.Length > 0 ? level.Actors[0] : 0, 0, ActorTips.Length - 1)];

    /// <summary>[forklift in the hall, truck in dock bay 0, van in its yard bay, the worker in the yard].</summary>
    public static readonly Start[] DefaultStarts = [new(-26, -43.2, 90), World.DockBays[0], World.YardVanBay, new(24, -30, 90)];

    public static IReadOnlyList<LevelRow> All { get; } =
    [
        new()
        {
            Name = "First lift", Time = 330, ParTime = 170, Cash = 500, Actors = [0],
            Objective = "Lift the two boxes with the forklift and set them down on the marked spots.",
            // the first lift of the game starts square on the first box's line, so it teaches lifting before steering: a
            // forklift starting between the two boxes had a first-time driver shift it sideways 1.7 m with rear-axle
            // S-turns before the forks could go in
            Starts = [new(-26, -41.5, 90), World.DockBays[0], World.YardVanBay, new(24, -30, 90)],
            TruckFuel = TruckTank, Content = GameLevels.Level0,
        },
        new()
        {
            Name = "Fuel run", Time = 180, ParTime = 63, Cash = 700, Actors = [1],
            Objective = "Fill up at the fuel station, then park the truck at the supermarket.",
            Starts = [new(-26, -43.2, 90), new(30, -16, 0), new(-36, -22, 90), new(24, -30, 90)],
            // under a quarter of a tank: the fuel spot shows and the gauge blinks from the start. A first-time driver
            // overshoots the narrow road out of the gate, loops back across it and comes round to the pumps (about 150 m
            // in the window, three times the driving route), and still gets there; the supermarket stays out of reach
            TruckFuel = 220,
            Content = GameLevels.Level1,
        },
        new()
        {
            Name = "Yard shuffle", Time = 200, ParTime = 97, Cash = 900, Actors = [0],
            Objective = "Move the box to the dock, then drive the van to the supermarket.",
            Starts = [new(-9, -53.5, 0), new(14, -57, 90), new(-36, -22, 90), new(24, -30, 90)],
            TruckFuel = TruckTank, Content = GameLevels.Level2,
        },
        new()
        {
            Name = "Shelf stocker", Time = 210, ParTime = 84, Cash = 1100, Actors = [2],
            Objective = "Drive the van to the supermarket and stock the shelf.",
            Content = LaterLevels.Level3, TruckFuel = TruckTank,
        },
        new()
        {
            Name = "Dock delivery", Time = 220, ParTime = 88, Cash = 1300, Actors = [1],
            Objective = "Deliver the truck to the supermarket dock and let the staff unload it.",
            Content = LaterLevels.Level4, TruckFuel = TruckTank, Tip = TruckParkTip,
        },
        new()
        {
            Name = "Full chain", Time = 420, ParTime = 257, Cash = 1600, Actors = [0],
            Objective = "Move two boxes to the dock, then deliver the truck to the supermarket.",
            Content = LaterLevels.Level5, TruckFuel = TruckTank, Starts = [new(-9, -53.5, 0), World.DockBays[0], World.YardVanBay, new(24, -30, 90)],
        },
        new()
        {
            Name = "Gift express", Time = 260, ParTime = 144, Cash = 1800, Actors = [3],
            Objective = "Carry the gift box into the truck and deliver it.",
            Content = LaterLevels.Level6, TruckFuel = TruckTank, Starts = [new(-26, -43.2, 90), World.DockBays[0], LaterLevels.VanAtYardPickUps, new(-40, -22, 90)],
        },
        new()
        {
            Name = "Two stops", Time = 300, ParTime = 135, Cash = 2000, Actors = [1],
            Objective = "Make two stops with the truck: the side road by the fuel station, then the supermarket dock.",
            Content = LaterLevels.Level7, TruckFuel = TruckTank, Tip = TruckParkTip,
        },
        new()
        {
            Name = "Morning rush", Time = 560, ParTime = 348, Cash = 2300, Actors = [0],
            Objective = "Unload the morning pallets, then restock the supermarket shelf.",
            Content = LaterLevels.Level8, TruckFuel = TruckTank,
        },
        new()
        {
            Name = "Long haul", Time = 360, ParTime = 191, Cash = 2600, Actors = [1],
            Objective = "Fuel up, make a street stop, and deliver to the dock before time runs out.",
            Content = LaterLevels.Level9, TruckFuel = 200,
        },
        new()
        {
            Name = "Simple boxes", Time = 480, ParTime = 300, Cash = 3000, Actors = [0],
            Objective = "Load the truck by forklift and by hand, then deliver.",
            Content = LaterLevels.Level10, TruckFuel = TruckTank, Starts = [new(-9, -53.5, 0), World.DockBays[0], LaterLevels.VanAtYardPickUps, new(-40, -22, 90)],
        },
        new()
        {
            Name = "Manager's test", Time = 540, ParTime = 334, Cash = 3400, Actors = [0],
            Objective = "Show the manager what you can do: two box runs, a van delivery and a shelf.",
            Content = LaterLevels.Level11, TruckFuel = TruckTank,
        },
        new()
        {
            Name = "Traffic day", Time = 450, ParTime = 183, Cash = 3800, Actors = [1], HeavyTraffic = true,
            Objective = "Heavy traffic today: deliver by truck and by van, then stock the shelf.",
            Tip = TruckParkTip,
            Content = LaterLevels.Level12, TruckFuel = TruckTank,
        },
        new()
        {
            Name = "Stock take", Time = 710, ParTime = 443, Cash = 4300, Actors = [0],
            Objective = "Stock take: move three boxes, load a gift box and deliver the truck.",
            Content = LaterLevels.Level13, TruckFuel = 200, Starts = [new(-9, -53.5, 0), World.DockBays[0], LaterLevels.VanAtYardPickUps, new(-40, -22, 90)],
        },
        new()
        {
            Name = "Grand opening", Time = 610, ParTime = 381, Cash = 5000, Actors = [0],
            Objective = "The new store opens today: bring it everything.",
            Content = LaterLevels.Level14, TruckFuel = TruckTank, Starts = [new(-9, -53.5, 0), World.DockBays[0], LaterLevels.VanAtYardPickUps, new(-40, -22, 90)],
        },
    ];
}
