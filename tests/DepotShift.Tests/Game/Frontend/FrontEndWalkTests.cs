using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>
/// A fresh install walked through the shipped scenes the way a player does: consent "yes", the menu's play button, the
/// first level's play button, the loading screen, and the game scene with level 0 selected. Every press goes through the
/// UI at the centre of the button's screen rectangle.
/// </summary>
[Collection("LevelStatics")]
public class FrontEndWalkTests
{
    [Fact]
    public void Fresh_install_walks_from_consent_to_the_game_scene()
    {
        using var rig = new FrontendRig();
        rig.Load(0);
        rig.Frame();
        rig.Tap("ConsentScreen/ConsentDialog/Window/Yes");
        rig.Seconds(6f);
        rig.UntilScene(1);
        rig.Frame();
        Assert.Equal(1, rig.Settings.GetInt(GameKeys.Steer, -1));
        Assert.True(rig.Ads.BannerVisible);

        rig.Tap("MainMenu/MainPanel/Play");
        rig.Frame();
        Assert.Equal(2, rig.SceneIndex);
        rig.Frame();
        Assert.Equal("1", rig.Engine.Scene.FindComponent<LevelSelection>()!.level_no!.text);

        rig.Tap("LevelSelection/Play");
        rig.Frame();
        Assert.Equal(3, rig.SceneIndex);
        Image bar = rig.Find("Loading/ProgressBar/Fill").GetComponent<Image>()!;
        rig.Seconds(4.8f);
        Assert.Equal(3, rig.SceneIndex);
        Assert.Equal(0f, bar.fillAmount);

        rig.UntilScene(4, maxSeconds: 120f);
        Assert.Equal(0, LevelSelection.current_level);
        rig.Frame();
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_front_end_scene_loads_clean_with_its_buttons_on_screen(int index)
    {
        using var rig = new FrontendRig();
        rig.Load(index);
        rig.Frame();
        rig.Frame();
        UiSystem ui = UiSystem.For(rig.Engine);
        ui.Layout();
        foreach (Button b in rig.Engine.Scene.FindComponents<Button>())
        {
            if (!b.Object.ActiveInHierarchy || b.Object.GetComponentInParent<ScrollView>() != null)
            {
                // the level strip scrolls its buttons into view
                continue;
            }

            UiRect r = b.Object.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1280 && r.Y + r.H <= 720, b.Object.Path + " is off screen: " + r);
        }

        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }
}
