/*
 * Tests the components that lead from one scene to the next or fill the loading screen, together
 * with a timed animation stop and a picture drawn in the GUI pass. The constructor writes minimal
 * menu, loading and game scenes to a temporary folder, and every rig here reads that folder
 * instead of the shipped scenes. Some tests load those scenes, others add the component to an
 * object of their own. Waits are checked shortly before and shortly after they should end.
 */
using DepotShift.Game.Frontend;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The loaders and the small splash helpers, on fixture scenes in a folder of their own.</summary>
[Collection("LevelStatics")]
public sealed class LoadersTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-frontend-" + Guid.NewGuid().ToString("N"));

    public LoadersTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        File.WriteAllText(Path.Combine(_dir, "1-menu.json"), "[{\"name\": \"Menu\"}]");
        // The bar starts at 0.25 so that a test can tell whether the controller has written to it
        // yet. The controller finds it by its id, "#bar", not by its name.
        File.WriteAllText(Path.Combine(_dir, "3-loading.json"), """
            [{"name": "Loading", "components": [{"type": "Canvas"}], "children": [
              {"id": "bar", "name": "Bar", "components": [
                {"type": "RectTransform", "sizeDelta": [400, 30]},
                {"type": "Image", "sprite": "sprite:white", "fillAmount": 0.25}]},
              {"name": "Loader", "components": [{"type": "LoadingController", "movingObject": "#bar"}]}]}]
            """);
        File.WriteAllText(Path.Combine(_dir, "4-game.json"), "[{\"name\": \"Game\"}]");
    }

    /// <summary>
    /// Runs after the test method, when the rig declared there with using has already been
    /// disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, "Forklift tip")]
    [InlineData(1, "Truck tip")]
    [InlineData(2, "Tip: keep going")] // no entry: the screen keeps its own text
    [InlineData(3, "Tip: keep going")] // past the list
    public void Loading_tip_fits_the_level_being_loaded(int level, string shown)
    {
        // Overwrites the constructor's loading scene, which has no tip, before the rig is created.
        File.WriteAllText(Path.Combine(_dir, "3-loading.json"), """
            [{"name": "Loading", "components": [{"type": "Canvas"}], "children": [
              {"id": "tip", "name": "Tip", "components": [{"type": "RectTransform"}, {"type": "Text", "text": "Tip: keep going"}]},
              {"name": "Tips", "components": [{"type": "LoadingTip", "tip": "#tip", "levelTips": ["Forklift tip", "Truck tip", ""]}]}]}]
            """);
        using var rig = new FrontendRig(scenesDir: _dir);
        // The tip is chosen by this static, so it is set before the load. It is put back to 0 at
        // the end, because it would otherwise carry over into later tests.
        LevelSelection.current_level = level;
        rig.Load(3);
        rig.Frame();
        Assert.Equal(shown, rig.Find("Loading/Tip").GetComponent<Text>()!.text);
        LevelSelection.current_level = 0;
    }

    [Fact]
    public void Loading_controller_holds_the_bar_for_5_s_then_follows_the_load()
    {
        using var rig = new FrontendRig(scenesDir: _dir);
        rig.Load(3);
        Image bar = rig.Find("Loading/Bar").GetComponent<Image>()!;
        LoadingController loader = rig.Engine.Scene.FindComponent<LoadingController>()!;
        // Stops just short of the 5 s: the bar still has its starting value and no load has begun.
        rig.Seconds(4.9f);
        Assert.Equal(0.25f, bar.fillAmount);
        Assert.Null(loader.async);
        Assert.False(rig.Engine.Scenes.IsLoadingAsync);

        // the frame after the load starts, the bar shows the load's progress (0 to 0.9 while it builds)
        bool followed = false;
        bool started = false;
        // A tiny scene may load within a few frames, so the loop ends as soon as the scene
        // changes; 30 frames is only an upper bound.
        for (int i = 0; i < 30 && rig.SceneIndex == 3; i++)
        {
            rig.Frame();
            // Here "started" still holds the state from the end of the previous turn, so the frame
            // in which the load begins is not compared: the bar may not show any progress until
            // the next one.
            if (rig.SceneIndex == 3 && started && !loader.async!.IsDone)
            {
                // The bar may lag behind the load but not run ahead of it.
                Assert.InRange(bar.fillAmount, 0f, loader.async.Progress);
                followed |= bar.fillAmount != 0.25f;
            }

            started = loader.async != null;
        }

        Assert.NotNull(loader.async);
        Assert.Equal(4, loader.async!.BuildIndex);
        rig.UntilScene(4);
        Assert.True(followed || loader.async.IsDone);
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }

    [Fact]
    public void Loading_loads_the_game_scene_at_once_and_logs_when_done()
    {
        using var rig = new FrontendRig(scenesDir: _dir);
        rig.NewObject("Loader").AddComponent<Loading>();
        rig.Frame();
        // The small game scene may be finished within this one frame, so having arrived counts as
        // much as still loading.
        Assert.True(rig.Engine.Scenes.IsLoadingAsync || rig.SceneIndex == 4);
        rig.UntilScene(4);
        rig.Frame();
        Assert.True(rig.Log.Contains("Loading complete"), rig.LogText);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused: the menu still comes 5 s of game time later, so never
    public void Load_scene_waits_5_s_of_game_time_before_the_menu(float timeScale)
    {
        using var rig = new FrontendRig(scenesDir: _dir);
        LoadScene loader = rig.NewObject("Back").AddComponent<LoadScene>();
        rig.Frame();
        rig.Engine.Time.TimeScale = timeScale;
        loader.LoadNextScene();
        rig.Seconds(4.9f);
        // No numbered scene has been loaded in this rig, so the index is -1 until the menu comes.
        Assert.Equal(-1, rig.SceneIndex);
        // Brings the total to 5.2 s, just past the limit.
        rig.Seconds(0.3f);
        Assert.Equal(timeScale > 0f ? 1 : -1, rig.SceneIndex);
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0f, 5f)] // real time: it stops while the game is paused too
    [InlineData(0f, 2f)]
    public void Stop_animation_freezes_the_animator_after_real_seconds(float timeScale, float delay)
    {
        using var rig = new FrontendRig(scenesDir: _dir);
        rig.Engine.NewScene("fixture");
        rig.Engine.Time.TimeScale = timeScale;
        SceneObject spinner = rig.Engine.CreateObject("Spinner");
        // Built while inactive, so that the delay is in place before activation starts the
        // countdown.
        spinner.SetActive(false);
        Animator anim = spinner.AddComponent<Animator>();
        StopAnimation stop = spinner.AddComponent<StopAnimation>();
        stop.stopDelay = delay;
        spinner.SetActive(true);
        // The test never assigns the animator: the component has to find the one on its own
        // object.
        Assert.Same(anim, stop.m_Animation);

        // The two waits lie on either side of the delay: for 2 s, the animator still runs at 1.9 s
        // and is off at 2.1 s.
        rig.Seconds(delay - 0.1f);
        Assert.True(anim.Enabled);
        rig.Seconds(0.2f);
        Assert.False(anim.Enabled);

        // showing it again counts down again and leaves the animation off
        spinner.SetActive(false);
        spinner.SetActive(true);
        rig.Seconds(delay + 0.2f);
        Assert.False(anim.Enabled);
    }

    [Fact]
    public void Gui_checking_draws_its_picture_over_its_rectangle_each_pass()
    {
        using var rig = new FrontendRig(scenesDir: _dir);
        GUIChecking pic = rig.NewObject("Picture").AddComponent<GUIChecking>();
        pic.abc = new System.Numerics.Vector4(10, 20, 300, 150);
        pic.xyz = new AssetRegistry().GetTexture("checker");
        rig.Frame();
        GuiQueue queue = GuiQueue.For(rig.Engine);
        // Drops whatever the frame above may have queued, so that the single item found below
        // comes from exactly one pass.
        queue.Clear();
        rig.Engine.RunGuiPass();
        GuiItem item = Assert.Single(queue.Items);
        Assert.Equal(new UiRect(10, 20, 300, 150), item.Rect);
        Assert.Same(pic.xyz, item.Texture);
    }
}
