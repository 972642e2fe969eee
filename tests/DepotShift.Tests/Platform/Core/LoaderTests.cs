/*
 * Checks how scene and template JSON becomes live objects, and how an engine moves from one scene
 * to another. Some tests call a SceneLoader directly on a string and look at the bound fields or
 * the error text. Others write numbered scene files into a temporary folder, point an Engine at it
 * and load by build index, at once, on the next frame, in the background or from a prefetched
 * copy. The small types at the top are the targets that the JSON names, so their type and field
 * names are part of the test data. The folder is made before a test and deleted after it.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Platform.Core;

/// <summary>
/// A plain class, not a component. The loader fills it as an element of Holder.lvl_info and matches
/// JSON keys to these field names, so renaming a field breaks the fixtures.
/// </summary>
public sealed class LevelRecord
{
    public int[] user_object_index = Array.Empty<int>();
    public float level_time;
    public int cash;
    public SceneObject[] pointers_pos = Array.Empty<SceneObject>();
}

/// <summary>
/// Files may give a kind by name or by number, so both matter: "Park" binds to Park and 1 binds to
/// Rack.
/// </summary>
public enum Kind
{
    Box = 0,
    Rack = 1,
    Park = 2,
}

/// <summary>A component with the kinds of fields scene files fill.</summary>
public sealed class Holder : Behaviour
{
    /// <summary>
    /// Set by a test before a scene change to show that loading a scene leaves static state alone.
    /// </summary>
    public static int StaticSurvivor;

    public LevelRecord[] lvl_info = Array.Empty<LevelRecord>();
    public SceneObject? other;
    public Holder? otherHolder;
    public Kind kind;
    public Vector3 offset;
    public List<string> words = new();
    /// <summary>
    /// Filled from entries with a target, a method name and an optional arg. The method has to be
    /// public on some component of the target object.
    /// </summary>
    public SceneEvent onClick = new();
    public string heard = string.Empty;

    /// <summary>
    /// The attribute lets the loader bind this field although it is private. The start value
    /// differs from the 4.5 in the fixture, so a skipped binding would show.
    /// </summary>
    [SceneField]
    private float hidden = 1f;

    public float Hidden => hidden;

    /// <summary>
    /// Called through its name in the JSON, with arg as the parameter. Appending to heard records
    /// both the order and the number of calls, for example "Pause;poke;".
    /// </summary>
    public void btnEvents(string name) => heard += name + ";";

    public void Poke() => heard += "poke;";
}

/// <summary>A component that needs its reference bound (forward references too) before the scene may run.</summary>
public sealed class NeedsOther : Behaviour, ISceneCheck
{
    /// <summary>
    /// Static, so it adds up over the test run. Compare it with a value taken earlier, not with a
    /// fixed number.
    /// </summary>
    public static int Created;
    public SceneObject? other;

    /// <summary>
    /// Null means the component is fine. A text fails the load and ends up behind the file, object
    /// path and component name in the message.
    /// </summary>
    public string? CheckScene() => other == null ? "no other object" : null;

    protected override void OnCreated() => Created++;
}

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so a fresh Guid gives each test a
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-loader-" + Guid.NewGuid().ToString("N"));

    public LoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        // Makes Holder and NeedsOther known by their type names. It runs before every test, so
        // registering the same assembly repeatedly has to be harmless.
        ComponentTypes.RegisterAssembly(typeof(LoaderTests).Assembly);
    }

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failure, so an
        // IOException during cleanup is ignored.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The name is relative to the test folder and may include "templates/". An existing file is
    /// overwritten, which the prefetch test uses to change a scene between loads.
    /// </summary>
    private string Write(string name, string json)
    {
        string p = Path.Combine(_dir, name);
        File.WriteAllText(p, json);
        return p;
    }

    /// <summary>
    /// The loader asks this function for the path of a template. Null stands for no such template
    /// and leads to the "unknown template" error.
    /// </summary>
    private SceneLoader Loader() => new(n => File.Exists(Path.Combine(_dir, "templates", n + ".json")) ? Path.Combine(_dir, "templates", n + ".json") : null);

    [Fact]
    public void NestedRecordsArraysReferencesAndPrivateFieldsBind()
    {
        // GameManager points to "#spot", which is defined after it, and to "#spot/Point0", a child
        // reached by name below an id. Both bind only if references are resolved after the objects
        // have been built.
        const string json = """
        [
          {"id": "gm", "name": "GameManager", "tag": "GameManager", "components": [
            {"type": "Holder", "kind": "Park", "offset": [1, 2, 3], "words": ["a", "b"], "hidden": 4.5,
             "other": "#spot/Point0", "otherHolder": "#gm",
             "lvl_info": [
               {"user_object_index": [0, 3], "level_time": 150, "cash": 500, "pointers_pos": ["#spot"]},
               {"user_object_index": [1], "level_time": 90.5, "cash": 700}
             ]}
          ]},
          {"id": "spot", "name": "Spot", "position": [5, 0, 0], "rotation": 90, "children": [ {"name": "Point0", "position": [0, 0, 2]} ]}
        ]
        """;
        LoadedScene s = Loader().LoadString(json, "fixture.json");
        Holder h = s.Roots[0].GetComponent<Holder>()!;
        Assert.Equal(Kind.Park, h.kind);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        Assert.Equal(new[] { "a", "b" }, h.words);
        Assert.Equal(4.5f, h.Hidden);
        // An object may refer to itself: "#gm" given to a Holder field finds the Holder on that
        // object, while a SceneObject field gets the object.
        Assert.Same(h, h.otherHolder);
        Assert.Equal("Point0", h.other!.Name);
        Assert.Equal(2, h.lvl_info.Length);
        Assert.Equal(new[] { 0, 3 }, h.lvl_info[0].user_object_index);
        Assert.Equal(90.5f, h.lvl_info[1].level_time);
        Assert.Equal("Spot", h.lvl_info[0].pointers_pos[0].Name);
        // yaw 90 faces east, so the child 2 m ahead sits at x = 7
        Assert.Equal(7f, h.other.Position.X, 4);
        Assert.Equal(90f, s.Roots[1].Yaw, 3);
    }

    /// <summary>
    /// Each row pairs a broken file with a piece of the message it must cause. Nested places are
    /// spelled out: object 'A/B' is B below A, and [1].csh is the wrong key in the second record,
    /// counted from zero. The last row is cut off in the middle of an object.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """[{"name": "A", "components": [{"type": "Holdr"}]}]""", "fixture.json: object 'A': field 'type': unknown component type 'Holdr'" },
        { """[{"name": "A", "components": [{"type": "Holder", "cahs": 1}]}]""", "fixture.json: object 'A' component Holder: field 'cahs': no such field" },
        { """[{"name": "A", "components": [{"type": "Holder", "other": "#nope"}]}]""", "fixture.json: object 'A' component Holder: field 'other': unknown reference '#nope'" },
        { """[{"name": "A", "children": [{"name": "B", "components": [{"type": "Holder", "lvl_info": [{"cash": 1}, {"csh": 2}]}]}]}]""", "fixture.json: object 'A/B' component Holder: field 'lvl_info': [1].csh: LevelRecord has no such field" },
        { """[{"name": "A", "components": [{"type": "Holder", "lvl_info": [{"level_time": "long"}]}]}]""", "field 'lvl_info': [0].level_time: expected a number" },
        { """[{"name": "A", "components": [{"type": "Holder", "kind": "Parking"}]}]""", "field 'kind': 'Parking' is not a Kind" },
        { """[{"name": "A", "layer": "Vehicels"}]""", "object 'A': field 'layer': unknown layer 'Vehicels'" },
        { """[{"name": "A", "positon": [0, 0, 0]}]""", "object 'A': unknown key 'positon'" },
        { """[{"name": "A", "components": [{"type": "Holder", "onClick": [{"target": "#a", "method": "btnEvent", "arg": "Pause"}]}]}, {"id": "a", "name": "B"}]""", "field 'onClick': [0]: object 'B' has no component with a public method btnEvent" },
        { """[{"name": "A", "template": "Missing"}]""", "field 'template': unknown template 'Missing'" },
        { """[{"name": "A" """, "fixture.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesFailWithFileObjectAndField(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type only, so a raw JSON or reflection error
        // getting through would fail the row.
        SceneLoadException ex = Assert.Throws<SceneLoadException>(() => Loader().LoadString(json, "fixture.json"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    // templates that contain themselves: directly, through another, and a loop entered from a third template
    [Theory]
    [InlineData("Loop", "Loop -> Loop")]
    [InlineData("Ping", "Ping -> Pong -> Ping")]
    [InlineData("Entry", "Ping -> Pong -> Ping")]
    public void ATemplateThatContainsItselfIsALoadErrorNamingTheChain(string used, string chain)
    {
        Write("templates/Loop.json", """{"name": "Loop", "children": [{"template": "Loop"}]}""");
        // The way back to Ping leads through a nested child, so the check has to follow the whole
        // tree. "Holder" is just an object name here, not the component.
        Write("templates/Ping.json", """{"name": "Ping", "children": [{"name": "Holder", "children": [{"template": "Pong"}]}]}""");
        Write("templates/Pong.json", """{"name": "Pong", "children": [{"template": "Ping"}]}""");
        Write("templates/Entry.json", """{"name": "Entry", "children": [{"template": "Ping"}]}""");
        string json = "[{\"name\": \"A\", \"template\": \"" + used + "\"}]";
        SceneLoadException ex = Assert.Throws<SceneLoadException>(() => Loader().LoadString(json, "fixture.json"));
        // The chain starts at the template that repeats, not where loading began. Entry leads to
        // Ping, Pong and Ping again, and the message leaves Entry out.
        Assert.Contains("contains itself: " + chain, ex.Message, StringComparison.Ordinal);
        Assert.Contains("field 'template'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ATemplateUsedTwiceSideBySideIsNoLoop()
    {
        Write("templates/Wheel.json", """{"name": "Wheel"}""");
        // Wheel is used four times in all but never inside itself. A check that only remembered
        // names already seen would reject this, so it has to look at the templates currently open.
        Write("templates/Cart.json", """{"name": "Cart", "children": [{"template": "Wheel"}, {"template": "Wheel"}]}""");
        LoadedScene s = Loader().LoadString("""[{"template": "Cart"}, {"template": "Cart"}]""", "fixture.json");
        Assert.Equal(2, s.Roots.Count);
        Assert.Equal(2, s.Roots[1].ChildCount);
    }

    [Fact]
    public void EventListenersBindFromDataAndRunTimeListenersCanBeAdded()
    {
        const string json = """
        [{"id": "gm", "name": "GM", "components": [{"type": "Holder", "onClick": [
            {"target": "#gm", "method": "btnEvents", "arg": "Pause"},
            {"target": "#gm", "method": "Poke"}]}]}]
        """;
        Holder h = Loader().LoadString(json).Roots[0].GetComponent<Holder>()!;
        int extra = 0;
        void Count() => extra++;
        h.onClick.AddListener(Count);
        h.onClick.Invoke();
        // Count is turned into a delegate a second time here. Delegates with the same target and
        // method are equal, so the listener is still found and removed.
        h.onClick.RemoveListener(Count);
        h.onClick.Invoke();
        // Two invokes give "Pause;poke;" twice, in file order. The listener added in code was
        // present for the first one only.
        Assert.Equal("Pause;poke;Pause;poke;", h.heard);
        Assert.Equal(1, extra);
    }

    [Fact]
    public void TemplatesGiveFreshCopiesAndOverridesMerge()
    {
        // "#inner" is an id inside the template, so every copy has to bind it to its own child and
        // not to that of another copy.
        Write("templates/Crate.json", """
        {"name": "Crate", "tag": "Box", "components": [{"type": "Holder", "words": ["t"], "kind": "Rack", "other": "#inner"}],
         "children": [{"id": "inner", "name": "Inner"}]}
        """);
        // The first crate overrides kind only and keeps the template's other. The second overrides
        // other with an id from the scene and keeps kind as Rack.
        const string json = """
        [ {"id": "c1", "template": "Crate", "name": "Crate1", "position": [1, 0, 0], "components": [{"type": "Holder", "kind": "Box"}]},
          {"template": "Crate", "components": [{"type": "Holder", "other": "#c1"}]} ]
        """;
        LoadedScene s = Loader().LoadString(json);
        Holder a = s.Roots[0].GetComponent<Holder>()!;
        Holder b = s.Roots[1].GetComponent<Holder>()!;
        Assert.Equal("Crate1", s.Roots[0].Name);
        Assert.Equal("Crate", s.Roots[1].Name);
        Assert.Equal("Box", s.Roots[1].Tag);
        Assert.Equal(Kind.Box, a.kind);
        Assert.Equal(Kind.Rack, b.kind);
        Assert.Same(s.Roots[0].GetChild(0), a.other);
        Assert.Same(s.Roots[0], b.other);
        // A shared list would let a change to one crate's words show up in the other.
        Assert.NotSame(a.words, b.words);
    }

    [Fact]
    public void SceneListLoadsByBuildIndexKeepsStaticsAndKeptObjectsAndRebuildsTheRest()
    {
        // The number at the start of the file name is the build index.
        Write("0-first.json", """[{"name": "First", "components": [{"type": "Holder"}]}]""");
        Write("1-second.json", """[{"name": "Second", "components": [{"type": "Holder"}]}]""");
        var e = new Engine(scenesDirectory: _dir);
        Assert.True(e.Scenes.LoadNow(0));
        SceneObject first = e.Scene.Find("First")!;
        // Made at run time and not part of any file, so it survives the change only because it is
        // marked to be kept.
        SceneObject keeper = e.CreateObject("Keeper");
        e.KeepAcrossLoads(keeper);
        Holder.StaticSurvivor = 41;
        e.Scenes.LoadScene(1);
        Assert.Equal(0, e.Scenes.ActiveBuildIndex); // not before the next frame
        e.Step(1f / 60f);
        Assert.Equal(1, e.Scenes.ActiveBuildIndex);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(e.Scene.Find("Second"));
        Assert.Same(keeper, e.Scene.Find("Keeper"));
        SceneObject second = e.Scene.Find("Second")!;
        e.Scenes.ReloadCurrent();
        e.Step(1f / 60f);
        // The name is the same but the object is not: a reload builds the scene anew and does not
        // reset the old objects.
        Assert.NotSame(second, e.Scene.Find("Second"));
        Assert.Equal(41, Holder.StaticSurvivor);
    }

    [Fact]
    public void APrefetchedSceneIsAttachedByTheLoadOfItsIndexAndNoOther()
    {
        Write("0-first.json", """[{"name": "First", "components": [{"type": "Holder", "kind": 1}]}]""");
        Write("1-second.json", """[{"name": "Second"}]""");
        var e = new Engine(scenesDirectory: _dir) { FollowsFrameClock = false };
        e.Scenes.Prefetch(0);
        Assert.Equal(-1, e.Scenes.ActiveBuildIndex); // the running scene is not touched until the load
        Assert.Null(e.Scene.Find("First"));

        // another index loads from its own file, and the prefetch is dropped: a later load of 0 reads the file again
        Assert.True(e.Scenes.LoadNow(1));
        Assert.NotNull(e.Scene.Find("Second"));
        // The new name tells the two sources apart. Finding First after the next load would mean
        // that the old prefetched copy had been used.
        Write("0-first.json", """[{"name": "FirstEdited"}]""");
        Assert.True(e.Scenes.LoadNow(0));
        Assert.NotNull(e.Scene.Find("FirstEdited"));

        Write("0-first.json", """[{"name": "First", "components": [{"type": "Holder", "kind": 1}]}]""");
        e.Scenes.Prefetch(0);
        Assert.True(e.Scenes.LoadNow(0));
        Assert.Equal(0, e.Scenes.ActiveBuildIndex);
        // The file gives kind as 1, which is Rack. The checks here show that an attached scene is
        // fully bound and its components are active, as after a normal load.
        Assert.Equal(Kind.Rack, e.Scene.Find("First")!.GetComponent<Holder>()!.kind);
        Assert.True(e.Scene.Find("First")!.GetComponent<Holder>()!.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABrokenSceneFailsItsLoadTheSameWayWhetherPrefetchedOrNot(bool prefetched)
    {
        Write("0-ok.json", """[{"name": "Ok"}]""");
        Write("1-broken.json", """[{"name": "Broken", "components": [{"type": "Holder", "kind": "Nope"}]}]""");
        var e = new Engine(scenesDirectory: _dir) { FollowsFrameClock = false };
        Assert.True(e.Scenes.LoadNow(0));
        string? failed = null;
        // Subscribed after the good load, so the message can only come from scene 1.
        e.Scenes.LoadFailed += m => failed = m;
        if (prefetched)
        {
            // Prefetching a broken file must not throw here. The error is reported by the load
            // that follows, just as without a prefetch.
            e.Scenes.Prefetch(1);
        }

        Assert.False(e.Scenes.LoadNow(1));
        Assert.NotNull(failed);
        Assert.Contains("1-broken.json", failed, StringComparison.Ordinal);
        Assert.Contains("kind", failed, StringComparison.Ordinal);
        Assert.NotNull(e.Scene.Find("Ok")); // the running scene stays
    }

    [Fact]
    public void AsyncLoadReportsProgressAndReplacesTheSceneWhenDone()
    {
        var sb = new System.Text.StringBuilder("[");
        // Three thousand objects make the build long enough to be watched over several frames. The
        // comma goes before every element but the first, which keeps the array valid.
        for (int i = 0; i < 3000; i++)
        {
            sb.Append(i == 0 ? string.Empty : ",").Append("{\"name\": \"N").Append(i).Append("\", \"components\": [{\"type\": \"Holder\", \"offset\": [1,2,3]}]}");
        }

        Write("0-big.json", sb.Append(']').ToString());
        Write("1-small.json", """[{"name": "Small"}]""");
        var e = new Engine(scenesDirectory: _dir) { FollowsFrameClock = false }; // as in a window: built in the background
        Assert.True(e.Scenes.LoadNow(1));
        SceneLoadOperation op = e.Scenes.LoadSceneAsync(0);
        var seen = new List<float>();
        // the worker may get little of a loaded machine: wait for it to finish, with a generous cap on wall time
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && wall.Elapsed.TotalSeconds < 120)
        {
            e.Step(1f / 60f);
            // Sampled after each step, the finishing one included, so the loop at the end can
            // check that progress never falls.
            seen.Add(op.Progress);
            if (!op.IsDone)
            {
                Assert.NotNull(e.Scene.Find("Small"));
                // Gives the background worker time to run; without it this loop would spin through
                // frames.
                Thread.Sleep(1);
            }
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(0, e.Scenes.ActiveBuildIndex);
        Assert.Equal(3000, e.Scene.Roots.Count);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1]);
        }
    }

    [Fact]
    public void FollowingTheFrameClockAnAsyncLoadTakesOverOnTheNextFrameEveryTime()
    {
        var sb = new System.Text.StringBuilder("[");
        for (int i = 0; i < 3000; i++)
        {
            sb.Append(i == 0 ? string.Empty : ",").Append("{\"name\": \"N").Append(i).Append("\"}");
        }

        Write("0-big.json", sb.Append(']').ToString());
        Write("1-small.json", """[{"name": "Small"}]""");
        var e = new Engine(scenesDirectory: _dir);
        Assert.True(e.FollowsFrameClock); // headless engines and tests repeat frame for frame
        Assert.True(e.Scenes.LoadNow(1));
        e.Step(1f / 60f);
        SceneLoadOperation op = e.Scenes.LoadSceneAsync(0);
        Assert.False(op.IsDone);
        Assert.NotNull(e.Scene.Find("Small")); // the running scene stays for the rest of this frame
        // Until the next step, progress reads 0.9 and the operation is not done. The step below
        // completes the change in one go, whatever the size of the scene.
        Assert.Equal(0.9f, op.Progress);
        e.Step(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(3000, e.Scene.Roots.Count);
    }

    // how the change is asked for, the scene that fails, and whether a return scene is set
    [Theory]
    [InlineData("sync", 4, true)]
    [InlineData("async", 4, true)]
    [InlineData("async", 7, true)] // no file at all
    [InlineData("sync", 4, false)]
    public void AFailedSceneChangeReturnsToTheMenuWithAMessageNamingTheFile(string how, int index, bool returns)
    {
        // Scene 1 is where a failed change leads when ReturnBuildIndex is left as it is.
        Write("1-menu.json", """[{"name": "Menu"}]""");
        Write("3-loading.json", """[{"name": "Bar"}]""");
        Write("4-game.json", """[{"name": "Game", "components": [{"type": "Holder", "cahs": 1}]}]""");
        var e = new Engine(DepotShift.Platform.Services.Log.Silent(), _dir);
        if (!returns)
        {
            // With -1 there is no scene to return to, so the failed change leaves scene 3 running
            // and sets no LoadError.
            e.Scenes.ReturnBuildIndex = -1;
        }

        Assert.True(e.Scenes.LoadNow(3));
        if (how == "sync")
        {
            e.Scenes.LoadScene(index);
        }
        else
        {
            e.Scenes.LoadSceneAsync(index);
        }

        // Ends as soon as scene 3 is left, or after 500 frames. Without a return scene staying in
        // 3 is the expected result, so 20 frames are enough to see that nothing happens.
        for (int i = 0; i < 500 && e.Scenes.ActiveBuildIndex == 3 && (returns || i < 20); i++)
        {
            e.Step(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal(returns ? 1 : 3, e.Scenes.ActiveBuildIndex);
        // Index 7 has no file to name, so the message falls back to the scene number.
        string file = index == 4 ? "4-game.json" : "scene 7";
        Assert.Equal(returns ? "Could not load " + file + ". The log has the details." : null, e.Scenes.LoadError);
        // The log holds the exact cause even when there is no return scene and the player is shown
        // no message.
        Assert.Contains(e.Log.Lines, l => l.Contains(index == 4 ? "4-game.json: object 'Game' component Holder: field 'cahs'" : "no scene file for build index 7", StringComparison.Ordinal));
        e.Scenes.ClearLoadError();
        Assert.Null(e.Scenes.LoadError);
    }

    [Fact]
    public void TemplateInstantiatedAtRunTimeIsCreatedAtOnceAndStartsNextFrame()
    {
        Write("templates/Man.json", """{"name": "Man", "components": [{"type": "Holder"}]}""");
        // An empty array is a valid scene, and it gives the template a running scene to be placed
        // in.
        Write("0-s.json", "[]");
        var e = new Engine(scenesDirectory: _dir);
        e.Scenes.LoadNow(0);
        SceneObject m = e.Templates.Instantiate("Man", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), m.Position);
        // No step has run since Instantiate, so the object is part of the scene as soon as the
        // call returns.
        Assert.Same(m, e.Scene.Find("Man"));
    }

    [Fact]
    public void A_prepared_template_is_handed_out_without_reading_the_file_and_only_once()
    {
        Write("templates/Man.json", """{"name": "Man", "components": [{"type": "Holder"}]}""");
        Write("0-s.json", "[]");
        var e = new Engine(scenesDirectory: _dir);
        e.Scenes.LoadNow(0);
        e.Templates.Prepare("Man");
        e.Templates.Prepare("Man");
        // Preparing an unknown name passes without an exception and does not make the template
        // exist.
        e.Templates.Prepare("Nobody");
        Assert.False(e.Templates.Exists("Nobody"));

        // the file is gone: the copy built ahead is what the first instantiate gets, placed and created as usual
        File.Delete(Path.Combine(_dir, "templates", "Man.json"));
        // A copy built ahead counts as existing, even with its file deleted.
        Assert.True(e.Templates.Exists("Man"));
        SceneObject m = e.Templates.Instantiate("Man", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), m.Position);
        Assert.Same(m, e.Scene.Find("Man"));
        Assert.NotNull(m.GetComponent<Holder>());

        // one copy was built ahead, not two: the next instantiate reads the file again, which is gone now
        Assert.False(e.Templates.Exists("Man"));
        Assert.Throws<SceneLoadException>(() => e.Templates.Instantiate("Man"));
    }

    [Fact]
    public void A_template_that_does_not_build_is_logged_when_prepared_and_still_fails_when_instantiated()
    {
        Write("templates/Broken.json", """{"name": "Broken", "components": [{"type": "NoSuchComponent"}]}""");
        Write("0-s.json", "[]");
        var e = new Engine(scenesDirectory: _dir);
        e.Scenes.LoadNow(0);
        e.Templates.Prepare("Broken");
        // Prepare only logs the problem. The caller that really needs the template gets the
        // exception from Instantiate.
        Assert.Contains(e.Log.Lines, l => l.Contains("template 'Broken' not built ahead", StringComparison.Ordinal));
        Assert.Throws<SceneLoadException>(() => e.Templates.Instantiate("Broken"));
    }

    [Fact]
    public void A_scene_check_runs_after_binding_and_its_problem_fails_the_load_naming_the_object()
    {
        // the reference points forward: the check sees it bound
        LoadedScene ok = Loader().LoadString("""[{"name": "A", "components": [{"type": "NeedsOther", "other": "#b"}]}, {"id": "b", "name": "B"}]""", "fixture.json");
        Assert.NotNull(ok.Roots[0].GetComponent<NeedsOther>()!.other);

        SceneLoadException ex = Assert.Throws<SceneLoadException>(() =>
            Loader().LoadString("""[{"name": "A", "children": [{"name": "C", "components": [{"type": "NeedsOther"}]}]}]""", "fixture.json"));
        // Equal rather than Contains: the text from CheckScene comes last, after the file, the
        // path 'A/C' and the component name.
        Assert.Equal("fixture.json: object 'A/C' component NeedsOther: no other object", ex.Message);

        // through the scene list: the broken file is a load failure, the running scene stays and nothing of it was created
        Write("0-s.json", """[{"name": "Kept"}]""");
        Write("1-broken.json", """[{"name": "A", "components": [{"type": "NeedsOther"}]}]""");
        var e = new Engine(scenesDirectory: _dir);
        Assert.True(e.Scenes.LoadNow(0));
        // Other tests may have raised the static counter already, so only the difference across
        // the failed load matters.
        int created = NeedsOther.Created;
        Assert.False(e.Scenes.LoadNow(1));
        Assert.NotNull(e.Scene.Find("Kept"));
        Assert.Equal(created, NeedsOther.Created);
    }
}
