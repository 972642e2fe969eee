/*
 * Covers scene files that are broken or missing, using a temporary copy of the shipped scenes. The
 * constructor copies the templates and the menu, level and loading scenes, and leaves each test to
 * decide what, if anything, stands as the game scene. Files must be written before the rig is
 * created on the folder. The tests then enter the loading scene, let time run until its load of
 * scene 4 fails, and check the scene, the kept error and the log.
 */
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>
/// A game scene that cannot be loaded, reached through the shipped loading scene: the player lands on the menu with a
/// message naming the file, and the log keeps the reason.
/// </summary>
[Collection("LevelStatics")]
public sealed class LoadFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps cases from sharing
    /// a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-loadfail-" + Guid.NewGuid().ToString("N"));

    public LoadFailureTests()
    {
        string shipped = TestWorld.ShippedScenes;
        Directory.CreateDirectory(_dir);
        CopyDir(Path.Combine(shipped, "templates"), Path.Combine(_dir, "templates"));
        // The game scene is left out on purpose: its absence is itself one of the cases.
        foreach (string f in new[] { "1-menu.json", "2-levels.json", "3-loading.json" })
        {
            File.Copy(Path.Combine(shipped, f), Path.Combine(_dir, f));
        }
    }

    public void Dispose()
    {
        // A file still held open, for example, may block the deletion; a leftover temporary folder
        // should not fail the test.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders. File.Copy throws if a
    /// target exists, so the destination must not hold the same names.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }

    // what is wrong with the game scene, and what the log must say about it
    [Theory]
    [InlineData("[{\"name\": \"GameManager\" ", "not valid JSON")]
    [InlineData("[{\"name\": \"GameManager\", \"components\": [{\"type\": \"GameManager\", \"level_tme\": 3}]}]", "object 'GameManager' component GameManager: field 'level_tme'")]
    [InlineData("[{\"name\": \"Boxes\", \"template\": \"Crate\"}]", "unknown template 'Crate'")]
    [InlineData(null, "no scene file for build index 4")]
    public void ABrokenGameSceneReturnsFromTheLoadingBarToTheMenu(string? game, string detail)
    {
        if (game != null)
        {
            File.WriteAllText(Path.Combine(_dir, "4-game.json"), game);
        }

        using var rig = new FrontendRig(scenesDir: _dir);
        rig.Load(3);
        rig.UntilScene(1);
        Assert.Equal(game != null ? "Could not load 4-game.json. The log has the details." : "Could not load scene 4. The log has the details.",
            rig.Engine.Scenes.LoadError);
        Assert.Contains(rig.Log.Lines, l => l.Contains(detail, StringComparison.Ordinal));
        // With no file there is no name to report, so the null case lets any logged line match.
        Assert.Contains(rig.Log.Lines, l => l.Contains("4-game.json", StringComparison.Ordinal) || game == null);

        Assert.True(rig.Find("MainMenu/LoadErrorPanel").ActiveSelf);

        // the menu stays: nothing retries the load behind it
        rig.Seconds(7f);
        // Seven seconds outlast the 5 s the loading screen waits before it starts a load, so a
        // retry would have had time to show.
        Assert.Equal(1, rig.SceneIndex);
        Assert.NotNull(rig.Engine.Scene.FindComponent<MainMenu>());
    }

    [Fact]
    public void TheMenuShowsTheMessageUntilDismissed()
    {
        // Valid JSON with an unknown component type, so the load fails on the content and not on
        // the syntax.
        File.WriteAllText(Path.Combine(_dir, "4-game.json"), "[{\"name\": \"GameManager\", \"components\": [{\"type\": \"Nope\"}]}]");
        using var rig = new FrontendRig(scenesDir: _dir);
        // The broken game file is already in place here, so the message must depend on a failed
        // load and not on the state of the folder.
        rig.Load(1);
        rig.Frame();
        Assert.False(rig.Find("MainMenu/LoadErrorPanel").ActiveSelf); // a normal start shows no message

        rig.Load(3);
        rig.UntilScene(1);
        rig.Frame();
        SceneObject box = rig.Find("MainMenu/LoadErrorPanel");
        Assert.True(box.ActiveSelf);
        Assert.Equal("Could not load 4-game.json. The log has the details.", rig.Find("MainMenu/LoadErrorPanel/Window/Text").GetComponent<Text>()!.text);
        rig.Seconds(3f);
        Assert.True(box.ActiveSelf);

        rig.Tap("MainMenu/LoadErrorPanel/Window/Ok");
        Assert.False(box.ActiveSelf);
        Assert.True(rig.Find("MainMenu/MainPanel").ActiveSelf);
        Assert.Equal(1, rig.SceneIndex);
        // Dismissing the box also clears the kept error; otherwise the menu loaded next would show
        // the message again.
        Assert.Null(rig.Engine.Scenes.LoadError);
        rig.Load(1);
        rig.Frame();
        Assert.False(rig.Find("MainMenu/LoadErrorPanel").ActiveSelf);
    }

    [Fact]
    public void ABrokenMenuIsNotReloadedForEver()
    {
        // A lone bracket is invalid JSON, so the game scene fails to load and so does the menu it
        // falls back to.
        File.WriteAllText(Path.Combine(_dir, "1-menu.json"), "[");
        File.WriteAllText(Path.Combine(_dir, "4-game.json"), "[");
        using var rig = new FrontendRig(scenesDir: _dir);
        rig.Load(3);
        rig.Seconds(8f);
        // Both failures have happened by now, so an unchanged count over 3 more seconds shows that
        // nothing retries in a loop. The scene index stays at 3, the last scene that did load.
        int errors = rig.Log.ErrorCount;
        rig.Seconds(3f);
        Assert.Equal(errors, rig.Log.ErrorCount);
        Assert.Equal(3, rig.SceneIndex);
    }
}
