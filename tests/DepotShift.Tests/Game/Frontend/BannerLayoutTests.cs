/*
 * Loads the menu, level-selection and game scenes with the banner up, shows their panels one by
 * one and collects the controls that reach into the banner's strip. WithBanner prepares the rig,
 * and ControlsUnderTheStrip measures whatever is shown at the moment it is enumerated. A second
 * test hides the banner and checks that the layout takes the space back.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The house-ad banner's strip covers no control on any shipped screen, at any window size.</summary>
[Collection("LevelStatics")]
public sealed class BannerLayoutTests
{
    /// <summary>
    /// Runs lazily, so callers enumerate it at once with AddRange, while the panel they mean to
    /// check is still shown.
    /// </summary>
    private static IEnumerable<string> ControlsUnderTheStrip(FrontendRig rig)
    {
        UiSystem ui = UiSystem.For(rig.Engine);
        ui.Layout();
        Vector2 screen = rig.Engine.ScreenSize;
        // Screen y grows downwards. The strip is given in canvas units and scaled to pixels; at
        // 1280 by 720 the scale is 1, so its top lies BannerStrip pixels above 720.
        float stripTop = screen.Y - (AdOverlay.BannerStrip * Canvas.ScaleFor(screen));
        foreach (UiNode n in ui.Nodes)
        {
            // Only enabled widgets on canvases that ask to stay clear of insets count. The half
            // pixel absorbs rounding, so a control that ends exactly at the strip's top passes.
            if (n.Widget is { IsActiveAndEnabled: true } && n.Canvas.keepClearOfInsets && n.ScreenRect.Bottom > stripTop + 0.5f)
            {
                yield return n.Object.Path + " bottom " + n.ScreenRect.Bottom + " > " + stripTop;
            }
        }
    }

    private static FrontendRig WithBanner(int w, int h)
    {
        var rig = new FrontendRig();
        rig.Engine.ScreenSize = new Vector2(w, h);
        AdOverlay.Create(rig.Engine);
        rig.Ads.Initialize(true);
        rig.Ads.ShowBanner(0); // once shown it stays up across scenes, the game scene included
        return rig;
    }

    public static TheoryData<int, int, int> Screens()
    {
        var d = new TheoryData<int, int, int>();
        foreach (int scene in new[] { 1, 2, 4 })
        {
            d.Add(scene, 1280, 720);
            d.Add(scene, 800, 600);
            d.Add(scene, 1920, 1080);
            d.Add(scene, 2560, 1080);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_sits_under_the_banner(int scene, int w, int h)
    {
        using FrontendRig rig = WithBanner(w, h);
        rig.Load(scene);
        rig.Seconds(0.5f);
        Assert.True(rig.Ads.BannerVisible);
        // Faults are gathered over all panels, so one failure lists every offending control;
        // Distinct later drops repeats from controls seen in several passes.
        var faults = new List<string>();
        if (scene == 4)
        {
            // every panel of the game scene, and each actor's controls in each control mode on the play panel
            GameManager gm = rig.Engine.Scene.FindComponent<GameManager>()!;
            for (int p = 0; p < gm.panels.Length; p++)
            {
                gm.activatePanel(p);
                rig.Frame();
                faults.AddRange(ControlsUnderTheStrip(rig));
            }

            // The loop above leaves the last panel open, and the actors' controls belong to panel
            // 0.
            gm.activatePanel(0);
            for (int mode = 0; mode < 3; mode++)
            {
                gm.btnEvents(mode switch { 0 => "buttons", 1 => "steering", _ => "tilt" });
                for (int actor = 0; actor < gm.user_ui_control_panel.Length; actor++)
                {
                    gm.userUiControlPanel(actor);
                    rig.Frame();
                    faults.AddRange(ControlsUnderTheStrip(rig));
                }
            }
        }
        else
        {
            // every panel of the menu and the level-selection states
            foreach (SceneObject root in rig.Engine.Scene.Roots)
            {
                foreach (SceneObject panel in root.Children)
                {
                    // The state is put back after measuring, so a panel opened here does not stay
                    // up during the next check.
                    bool was = panel.ActiveSelf;
                    panel.SetActive(true);
                    rig.Frame();
                    faults.AddRange(ControlsUnderTheStrip(rig));
                    panel.SetActive(was);
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Without_the_banner_the_screens_use_the_whole_window()
    {
        using FrontendRig rig = WithBanner(1280, 720);
        rig.Load(2);
        rig.Seconds(0.5f);
        UiRect withBanner = rig.Find("LevelSelection/Play").GetComponent<RectTransform>()!.ScreenRect;
        rig.Ads.HideBanner();
        rig.Frame();
        rig.Frame();
        UiRect without = rig.Find("LevelSelection/Play").GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(0f, UiSystem.For(rig.Engine).BottomInset);
        Assert.Equal(700f, without.Bottom, 1); // 20 units up from the bottom at scale 1, where the strip was
        // The scale is 1 at this size, so strip units can be subtracted from pixels directly.
        Assert.True(withBanner.Bottom <= 720f - AdOverlay.BannerStrip, withBanner.ToString());
    }
}
