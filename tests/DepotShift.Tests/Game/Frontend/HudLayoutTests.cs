using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The on-screen controls of each actor sit side by side: none covers another, in any control mode.</summary>
[Collection("LevelStatics")]
public sealed class HudLayoutTests
{
    private static bool IsControl(UiNode n) =>
        n.Object.ActiveInHierarchy
        && (n.Widget is { IsActiveAndEnabled: true } and (Button or Slider or SteeringWheel or Joystick)
            || n.Object.GetComponent<ForkHeightGauge>() != null);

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
                if (IsAncestor(a.Object, b.Object) || IsAncestor(b.Object, a.Object))
                {
                    continue;
                }

                UiRect r = a.ScreenRect.Intersect(b.ScreenRect);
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

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
