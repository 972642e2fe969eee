/*
 * Checks the laid-out interface of scene 4 for rectangles that collide, at three window sizes.
 * Each test sets the window size before loading, runs the scene for half a second, drives the
 * GameManager through a series of panel states and steps a frame before it measures. Both
 * measurements force a layout, collect the visible nodes and compare each pair once. Collisions
 * are gathered across the states and asserted at the end, so a failing run lists them together.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The on-screen controls of each actor sit side by side: none covers another, in any control mode.</summary>
[Collection("LevelStatics")]
public sealed class HudLayoutTests
{
    /// <summary>
    /// A widget must be enabled as well as active in the hierarchy. The fork gauge is recognised by
    /// its component instead, so only the activity of its object counts.
    /// </summary>
    private static bool IsControl(UiNode n) =>
        n.Object.ActiveInHierarchy
        && (n.Widget is { IsActiveAndEnabled: true } and (Button or Slider or SteeringWheel or Joystick)
            || n.Object.GetComponent<ForkHeightGauge>() != null);

    /// <summary>
    /// Starts at b's parent, so an object is not its own ancestor.
    /// </summary>
    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (SceneObject? p = b.Parent; p != null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// An iterator: the layout and the measuring run only while the caller enumerates, so finish
    /// the loop before switching mode or actor.
    /// </summary>
    private static IEnumerable<string> OverlappingControls(FrontendRig rig)
    {
        UiSystem ui = UiSystem.For(rig.Engine);
        ui.Layout();
        var controls = new List<UiNode>();
        foreach (UiNode n in ui.Nodes)
        {
            if (IsControl(n))
            {
                controls.Add(n);
            }
        }

        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                UiNode a = controls[i];
                UiNode b = controls[j];
                // A control nested in another may lie over it without being a fault, so only
                // unrelated pairs are compared. Both directions are tested because the node order
                // says nothing about which is the parent.
                if (IsAncestor(a.Object, b.Object) || IsAncestor(b.Object, a.Object))
                {
                    continue;
                }

                UiRect r = a.ScreenRect.Intersect(b.ScreenRect);
                // Half a pixel of slack lets neighbours touch or round into each other: a 0.4 x 80
                // strip passes, a 0.6 x 80 one is reported.
                if (r.W > 0.5f && r.H > 0.5f)
                {
                    yield return a.Object.Path + " covers " + b.Object.Path + " by " + r.W + " x " + r.H;
                }
            }
        }
    }

    public static TheoryData<int, int> Screens() => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_covers_another_on_any_actor_panel(int w, int h)
    {
        using var rig = new FrontendRig();
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Load(4);
        rig.Seconds(0.5f);
        GameManager gm = rig.Engine.Scene.FindComponent<GameManager>()!;
        gm.activatePanel(0);
        var faults = new List<string>();
        for (int mode = 0; mode < 3; mode++)
        {
            gm.btnEvents(mode switch { 0 => "buttons", 1 => "steering", _ => "tilt" });
            for (int actor = 0; actor < gm.user_ui_control_panel.Length; actor++)
            {
                gm.userUiControlPanel(actor);
                rig.Frame();
                foreach (string f in OverlappingControls(rig))
                {
                    faults.Add("mode " + mode + " actor " + actor + ": " + f);
                }
            }
        }

        // The lines carry mode and actor, so Distinct keeps the same collision once for each state
        // in which it occurs.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// Starts at the object itself, unlike IsAncestor, so a text on the button's own object counts
    /// as inside it.
    /// </summary>
    private static bool InButton(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<Button>() != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where a text's letters fall (window pixels, y down): its laid-out size placed in its box by its alignment.</summary>
    private static UiRect Inked(UiNode n, Text t)
    {
        TextLayout l = t.GetLayout();
        UiRect r = n.ScreenRect;
        // The text's size is scaled to window pixels and capped at its box, so letters that
        // overflow are measured only up to the box's size.
        float w = MathF.Min(l.Width * n.Scale.X, r.W);
        float h = MathF.Min(l.Height * n.Scale.Y, r.H);
        // The alignment is read as a 3 by 3 grid: the remainder is the column, the quotient the
        // row. Value 5 with 80 x 20 letters in a 200 x 60 box gives column 2, so x = r.X + 120,
        // and row 1, so y = r.Y + 20.
        int a = (int)t.alignment;
        float x = (a % 3) switch { 0 => r.X, 1 => r.X + ((r.W - w) / 2f), _ => r.X + r.W - w };
        float y = (a / 3) switch { 0 => r.Y, 1 => r.Y + ((r.H - h) / 2f), _ => r.Y + r.H - h };
        return new UiRect(x, y, w, h);
    }

    /// <summary>Lines of text outside the buttons (whose captions the controls' own test keeps apart) whose letters meet.</summary>
    private static IEnumerable<string> OverlappingTexts(FrontendRig rig)
    {
        UiSystem ui = UiSystem.For(rig.Engine);
        ui.Layout();
        var texts = new List<(SceneObject Object, UiRect Inked)>();
        foreach (UiNode n in ui.Nodes)
        {
            if (n.Object.ActiveInHierarchy && n.Graphic is Text { IsActiveAndEnabled: true } t && t.text.Length > 0 && !InButton(n.Object))
            {
                texts.Add((n.Object, Inked(n, t)));
            }
        }

        for (int i = 0; i < texts.Count; i++)
        {
            for (int j = i + 1; j < texts.Count; j++)
            {
                // Nested texts get no exemption here, unlike nested controls: letters that meet
                // are a fault whoever the parent is.
                UiRect r = texts[i].Inked.Intersect(texts[j].Inked);
                if (r.W > 0.5f && r.H > 0.5f)
                {
                    yield return texts[i].Object.Path + " covers " + texts[j].Object.Path + " by " + r.W + " x " + r.H;
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_line_of_text_covers_another_on_the_end_panels(int w, int h)
    {
        using var rig = new FrontendRig();
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Load(4);
        rig.Seconds(0.5f);
        GameManager gm = rig.Engine.Scene.FindComponent<GameManager>()!;
        var faults = new List<string>();
        // the video offer and the failed panel with their longest reasons (a box on the road), then both complete panels
        foreach (int panel in new[] { 5, 2, 3, 8 })
        {
            // Panels 5 and 2 are opened by the calls that take a reason, since activatePanel is
            // given nothing but the panel number.
            switch (panel)
            {
                case 5:
                    gm.OfferVideo(1);
                    break;
                case 2:
                    gm.GameFail(1);
                    break;
                default:
                    gm.activatePanel(panel);
                    break;
            }

            rig.Frame();
            // Without this check, a panel that failed to open would leave the previous one to be
            // measured in its place, and the test could pass for the wrong reason.
            Assert.Equal(panel, gm.ReportPanel);
            foreach (string f in OverlappingTexts(rig))
            {
                faults.Add("panel " + panel + ": " + f);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
