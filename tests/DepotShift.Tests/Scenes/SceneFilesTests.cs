/*
 * Reads the scene and template JSON from disk, builds each into a tree of scene objects and
 * asserts on that tree without stepping a frame. Type initialization finds the scenes folder and
 * registers the component types, so both are ready before the theory data is listed or a test
 * loads a scene. Tests then go through Load or NewLoader, flatten the tree with All, and read
 * components by type name and members by reflection. Has guards the checks that need a particular
 * component type, which are skipped while no such type is registered. The selected level is static
 * state outside this class, and Load sets it before every scene load.
 */
using System.Collections;
using System.Reflection;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// Loads every shipped scene and template through the real loader with all game assemblies registered, and checks the
/// game scene's structure that the level code relies on (object names, tags, child order, starting states).
/// Components that a branch has not built yet are looked up by name, so these checks tighten as they arrive.
/// The game scene's load checks the selected level, so these run with the other tests that set it.
/// </summary>
[Collection("LevelStatics")]
public class SceneFilesTests
{
    private static readonly string ScenesDir = FindScenes();

    /// <summary>
    /// Field initializers run before this body, so ScenesDir is already set here. An explicit
    /// static constructor also finishes before the first use of a static member, which includes the
    /// data methods the theories name.
    /// </summary>
    static SceneFilesTests()
    {
        foreach (string asm in new[] { "DepotShift.Game", "DepotShift" })
        {
            ComponentTypes.RegisterAssembly(Assembly.Load(asm));
        }

        SceneAssets.Register(new AssetRegistry());
    }

    public static TheoryData<string> SceneFiles()
    {
        var d = new TheoryData<string>();
        // GetFiles promises no order, so the ordinal sort keeps the list of cases the same on each
        // machine. The search stays in the top folder, which leaves the templates subfolder to
        // TemplateNames.
        foreach (string f in Directory.GetFiles(ScenesDir, "*.json").OrderBy(x => x, StringComparer.Ordinal))
        {
            d.Add(Path.GetFileName(f));
        }

        return d;
    }

    public static TheoryData<string> TemplateNames()
    {
        var d = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(Path.Combine(ScenesDir, "templates"), "*.json").OrderBy(x => x, StringComparer.Ordinal))
        {
            // The extension is dropped because the loader asks for a template by bare name and the
            // callback in NewLoader appends ".json" again.
            d.Add(Path.GetFileNameWithoutExtension(f));
        }

        return d;
    }

    [Fact]
    public void EveryBuildIndexHasExactlyOneFile()
    {
        for (int i = 0; i <= 4; i++)
        {
            // Fails on a missing index as well as on a doubled one: for i = 4 the pattern is
            // "4-*.json", which 4-game.json matches, and a second file starting with "4-" would
            // break the test.
            Assert.Single(Directory.GetFiles(ScenesDir, i + "-*.json"));
        }
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void SceneLoadsAndEveryButtonIsBound(string file)
    {
        LoadedScene scene = Load(file);
        Assert.NotEmpty(scene.Roots);
        foreach (Component b in All(scene.Roots).SelectMany(o => o.Components).Where(c => c.GetType().Name == "Button"))
        {
            // A press-and-hold button may leave onClick empty, so the three events are summed: 0
            // clicks, 1 down and 1 up give 2, which passes. Events gives 0 for an event field the
            // type lacks.
            int n = Events(b, "onClick") + Events(b, "onPointerDown") + Events(b, "onPointerUp");

            // a more-apps link adds its own listener when it starts
            n += b.Object.Components.Count(c => c.GetType().Name == "OpenMoreAppsLink");
            Assert.True(n > 0, "button '" + b.Object.Path + "' calls nothing");
        }

        foreach (Component s in All(scene.Roots).SelectMany(o => o.Components).Where(c => c.GetType().Name == "Slider"))
        {
            Assert.True(Events(s, "onPressed") + Events(s, "onValueChanged") > 0, "slider '" + s.Object.Path + "' calls nothing");
        }
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void TemplateBuildsAlone(string name)
    {
        SceneObject root = NewLoader().BuildTemplate(name);
        // The root object must carry the file's own name, so renaming a template file means
        // renaming the root inside it too.
        Assert.Equal(name, root.Name);
    }

    [Fact]
    public void GameManagerCarriesBothControllersAndOneContentRootPerLevel()
    {
        LoadedScene scene = Load("4-game.json");
        SceneObject gm = Assert.Single(All(scene.Roots), o => o.Tag == "GameManager");
        Assert.Equal("GameManager", gm.Name);
        Assert.Null(gm.Parent);
        // The count is exact, so the manager can have no child besides the level roots; the loop
        // then pins each one to its index, Level0 at child 0 through Level14 at child 14.
        Assert.Equal(15, gm.ChildCount);
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal("Level" + i, gm.GetChild(i).Name);
        }

        // Looked up before the guard and allowed to be null here; it only has to exist once a
        // TaskManager type is registered.
        Component? tm = ComponentNamed(gm, "TaskManager");
        if (Has("GameManager"))
        {
            Component g = Assert.IsAssignableFrom<Component>(ComponentNamed(gm, "GameManager"));
            Assert.Equal(15, ((IList)Field(g, "lvl_info")!).Count);
            Assert.Equal(10, ((IList)Field(g, "panels")!).Count);
        }

        if (Has("TaskManager"))
        {
            Assert.NotNull(tm);
            Assert.Equal(15, ((IList)Field(tm!, "levels")!).Count);
            Assert.Equal(4, ((IList)Field(tm!, "vehicals")!).Count);
        }
    }

    [Fact]
    public void ActorsStandInCharacterStateOrder()
    {
        LoadedScene scene = Load("4-game.json");
        // The position in this list matters: the manager's actor array, the placement component's
        // vehicle array and the four start points under each level must all follow it, so index 1
        // is the truck in each.
        string[] expected = { "Forklift", "SM_Truck_02", "VanHolder", "Worker" };
        SceneObject gm = All(scene.Roots).First(o => o.Tag == "GameManager");
        if (Has("GameManager"))
        {
            var actors = (IList)Field(ComponentNamed(gm, "GameManager")!, "user_input_character")!;
            Assert.Equal(expected, actors.Cast<SceneObject>().Select(a => a.Name));
        }

        SceneObject placement = Assert.Single(scene.Roots, o => o.Name == "VehiclesInitialPositions");
        Assert.Equal(15, placement.ChildCount);
        foreach (SceneObject level in placement.Children)
        {
            Assert.Equal(4, level.ChildCount);
        }

        if (Has("VehiclesInitialPositions"))
        {
            var vehicles = (IList)Field(ComponentNamed(placement, "VehiclesInitialPositions")!, "vehicles")!;
            Assert.Equal(expected, vehicles.Cast<SceneObject>().Select(a => a.Name));
        }

        // the actors' own scene poses match level 0's start points, so a scene without the placement still starts sensibly
        for (int i = 0; i < expected.Length; i++)
        {
            SceneObject actor = scene.Roots.Single(o => o.Name == expected[i]);
            // Start point i of level 0 belongs to actor i, and the two positions may differ by
            // less than 0.01 units, which leaves room for rounding in the file.
            Assert.True((actor.Position - placement.GetChild(0).GetChild(i).Position).Length() < 0.01f, expected[i] + " is not at its level 0 start");
        }
    }

    [Fact]
    public void TruckRootHoldsItsCollidersAsDirectChildren()
    {
        SceneObject truck = Assert.Single(Load("4-game.json").Roots, o => o.Name == "SM_Truck_02");
        foreach (SceneObject o in All(new[] { truck }))
        {
            if (o.Components.OfType<Collider>().Any())
            {
                // The walk includes the truck itself, so a collider on the root fails here just as
                // one on a grandchild does; only direct children may hold them.
                Assert.Same(truck, o.Parent);
            }
        }

        if (Has("BoxCollider"))
        {
            // Triggers alone are not enough: at least one direct child needs a solid collider.
            Assert.Contains(truck.Children, c => c.Components.OfType<Collider>().Any(k => !k.isTrigger));
        }

        Assert.Single(All(new[] { truck }), o => o.Tag == "TruckGate");
        Assert.Single(All(new[] { truck }), o => o.Tag == "Player");
    }

    [Fact]
    public void TheYardGateSignFadesForTheFollowCamera()
    {
        LoadedScene scene = Load("4-game.json");
        SceneObject gate = Assert.Single(All(scene.Roots), o => o.Name == "CompanyGate");
        SceneObject sign = Assert.Single(gate.Children, o => o.Name == "Sign");
        var cam = Assert.Single(All(scene.Roots).SelectMany(o => o.Components.OfType<DepotShift.Platform.Cameras.VehicleCamera>()));
        int layer = 0;
        // Takes the first non-zero layer from the sign upwards, so a sign on layer 0 inherits its
        // parent's. With the sign on 0 and the gate on 9, for example, the bit tested below is 1
        // << 9 = 512.
        for (SceneObject? p = sign; p != null && layer == 0; p = p.Parent)
        {
            layer = p.Layer;
        }

        Assert.NotEqual(0, cam.fadeLayerMask & (1 << layer));
    }

    [Fact]
    public void VanHolderHasItsBodyFirstWithDoorsAndDriver()
    {
        LoadedScene scene = Load("4-game.json");
        SceneObject holder = Assert.Single(scene.Roots, o => o.Name == "VanHolder");
        Assert.True(holder.ChildCount >= 2);
        SceneObject body = holder.GetChild(0);
        Assert.Single(All(new[] { body }), o => o.Tag == "HingeBackDoors");
        Assert.Single(All(new[] { body }), o => o.Tag == "HingeDriver");
        // Together with the search inside the body above, this proves that the scene's single
        // driver hinge is the van's, so a lookup by tag across the whole scene can only find that
        // one.
        Assert.Single(All(scene.Roots), o => o.Tag == "HingeDriver");
        if (Has("VehicleController"))
        {
            Assert.NotNull(ComponentNamed(body, "VehicleController"));
            // The controller belongs on the body, child 0, and not on the holder around it.
            Assert.Null(ComponentNamed(holder, "VehicleController"));
        }
    }

    [Fact]
    public void OnFootCharacterIsTaggedAndCarriesTheGoodsHolder()
    {
        LoadedScene scene = Load("4-game.json");
        SceneObject person = Assert.Single(All(scene.Roots), o => o.Tag == "ThirdPerson");
        Assert.Equal(Layers.IndexOf("ThirdPerson"), person.Layer);
        Assert.Null(person.Parent);
        SceneObject holder = Assert.Single(All(new[] { person }), o => o.Tag == "EmptyRack");

        // the pick-ups take the carried model by its place from the end: gift third-last, plain box second-last, rack goods last
        int n = holder.ChildCount;
        // Guards the n - 3 index below. With 5 children the names are read from indices 2, 3 and
        // 4, so further children may be added in front of the three but not after them.
        Assert.True(n >= 3);
        Assert.Equal(new[] { "GiftBox", "SimpleBox", "ShelfGoods" }, new[] { holder.GetChild(n - 3).Name, holder.GetChild(n - 2).Name, holder.GetChild(n - 1).Name });
    }

    [Fact]
    public void GoalMarkersStartInactiveAndShareAParentWithTheirPoints()
    {
        LoadedScene scene = Load("4-game.json");
        SceneObject gm = All(scene.Roots).First(o => o.Tag == "GameManager");
        var markers = new List<SceneObject>();
        Component? tm = ComponentNamed(gm, "TaskManager");
        if (tm != null)
        {
            foreach (object level in (IList)Field(tm, "levels")!)
            {
                foreach (object task in (IList)Field(level, "tasks")!)
                {
                    var marker = (SceneObject)Field(task, "finalDestination")!;
                    markers.Add(marker);
                    var points = (IList)Field(task, "frinalDestinationPosition")!;
                    Assert.NotEmpty(points);
                    foreach (SceneObject p in points)
                    {
                        // A marker and its points must be siblings, so that a local position means
                        // the same place for both.
                        Assert.Same(marker.Parent, p.Parent);
                    }
                }
            }
        }
        else
        {
            // by the layout convention: a task object's first child is its goal marker
            markers.AddRange(gm.Children.SelectMany(l => l.Children).Where(t => t.Name.StartsWith("Task", StringComparison.Ordinal)).Select(t => t.GetChild(0)));
        }

        // Assert.All passes on an empty list, so without this line a scene with no markers would
        // slip through.
        Assert.NotEmpty(markers);
        // Looks at the marker's own flag, so an inactive parent does not make up for a marker that
        // is switched on.
        Assert.All(markers, m => Assert.False(m.ActiveSelf, m.Path + " starts active"));
        SceneObject fuel = Assert.Single(scene.Roots, o => o.Name == "FuelSpot");
        Assert.False(fuel.ActiveSelf);
    }

    [Fact]
    public void NoParkingSpotFacesWithinFiveDegreesOfNorth()
    {
        LoadedScene scene = Load("4-game.json");
        var spots = All(scene.Roots).Where(o => o.Name is "FuelSpot" or "VanSpot" || o.Name.StartsWith("CasualSpot", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(spots);
        foreach (SceneObject s in spots)
        {
            float yaw = s.Yaw;
            // Both ends are excluded: headings of 3 or 357 degrees fail, 90 or 180 pass. The test
            // relies on Yaw running from 0 to 360, since a negative value would fail as well.
            Assert.True(yaw > 5f && yaw < 355f, s.Path + " faces " + yaw + " degrees");
        }
    }

    [Fact]
    public void ForkCheckStartsDisabledAndLiftLeverIsSymmetric()
    {
        LoadedScene scene = Load("4-game.json");
        SceneObject fork = scene.Roots.Single(o => o.Name == "Forklift");
        SceneObject lift = Assert.Single(All(new[] { fork }), o => o.Name == "Lift");
        // The camera point must stay the last child of the lift; new parts go in before it.
        Assert.Equal("ForkCamPoint", lift.GetChild(lift.ChildCount - 1).Name);
        if (Has("ForkTriggerCheck"))
        {
            Assert.False(ComponentNamed(fork, "ForkTriggerCheck")!.Enabled);
        }

        if (Has("Slider"))
        {
            Component lever = Assert.Single(All(scene.Roots).SelectMany(o => o.Components), c => c.GetType().Name == "Slider" && c.Object.Name == "LiftLever");
            float min = Convert.ToSingle(Field(lever, "minValue"), System.Globalization.CultureInfo.InvariantCulture);
            float max = Convert.ToSingle(Field(lever, "maxValue"), System.Globalization.CultureInfo.InvariantCulture);
            float value = Convert.ToSingle(Field(lever, "value"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(max > 0f);
            // The lever's range is centred on zero and it starts at the bottom, where the lift
            // must stand too: a maximum of 0.8 requires a minimum, a value and a lift local height
            // of -0.8, the height compared to three decimals.
            Assert.Equal(-max, min);
            Assert.Equal(min, value);
            Assert.Equal(min, lift.LocalPosition.Y, 3);
        }
    }

    private static bool Has(string type) => ComponentTypes.Find(type, out _) != null;

    /// <summary>
    /// Compares the exact type name on this one object, so neither subclasses nor components on
    /// children match; gives null when there is none.
    /// </summary>
    private static Component? ComponentNamed(SceneObject o, string type) => o.Components.FirstOrDefault(c => c.GetType().Name == type);

    /// <summary>
    /// Reads a field, or failing that a property, whatever its visibility. An unknown name throws,
    /// so a renamed member breaks the test loudly, while a member that holds null simply returns
    /// null.
    /// </summary>
    private static object? Field(object target, string name)
    {
        Type t = target.GetType();
        // Climbs the base types one by one because GetField does not return private fields
        // declared in a base class.
        for (Type? x = t; x != null; x = x.BaseType)
        {
            FieldInfo? f = x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (f != null)
            {
                return f.GetValue(target);
            }
        }

        PropertyInfo? p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return p != null ? p.GetValue(target) : throw new MissingFieldException(t.Name, name);
    }

    /// <summary>
    /// Counts listeners on a public event field. A missing field, a null value or another type
    /// counts as 0 instead of throwing, which lets callers add up events that not every control
    /// has.
    /// </summary>
    private static int Events(Component c, string field)
    {
        FieldInfo? f = c.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public);
        return f?.GetValue(c) is SceneEvent e ? e.ListenerCount : 0;
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and yields objects without checking
    /// whether they are active. It is lazy, so each enumeration walks the tree afresh.
    /// </summary>
    private static IEnumerable<SceneObject> All(IEnumerable<SceneObject> roots)
    {
        foreach (SceneObject r in roots)
        {
            yield return r;
            foreach (SceneObject c in All(r.Children))
            {
                yield return c;
            }
        }
    }

    /// <summary>
    /// Each call makes a new loader. The callback maps a template name to its file and answers null
    /// when that file does not exist.
    /// </summary>
    private static SceneLoader NewLoader() => new(name =>
    {
        string p = Path.Combine(ScenesDir, "templates", name + ".json");
        return File.Exists(p) ? p : null;
    });

    private static LoadedScene Load(string file)
    {
        DepotShift.Game.Frontend.LevelSelection.current_level = 0; // the game scene checks the selected level as it loads
        return NewLoader().LoadFile(Path.Combine(ScenesDir, file));
    }

    private static string FindScenes()
    {
        // the checkout's scenes/ (next to DepotShift.slnx), so a test run reads the files as they are now
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "DepotShift.slnx")) && Directory.Exists(Path.Combine(d, "scenes")))
            {
                return Path.Combine(d, "scenes");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "scenes");
    }
}
