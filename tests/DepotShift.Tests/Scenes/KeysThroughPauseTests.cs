using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// In the shipped game scene, W and D held through the pause panel's Continue drive and steer the truck: the driving
/// controls are hidden while the panel is open, so those keys go down before their buttons show again.
/// </summary>
[Collection("LevelStatics")]
public class KeysThroughPauseTests
{
    // frames with Enter held, then frames after: "with Enter" presses W and D on Enter's own frame, "during the pause"
    // a second before it
    [Theory]
    [InlineData("with Enter")]
    [InlineData("during the pause")]
    [InlineData("right after Continue")]
    public void Driving_keys_held_through_Continue_drive_the_truck(string when)
    {
        using var world = TestWorld.InShippedGame(level: 1);
        GameManager gm = world.StartPlaying();
        InputState input = world.Input;
        bool w = false, d = false;
        void Frame(bool enter = false, bool esc = false)
        {
            input.BeginFrame();
            input.SetKey(Key.Enter, enter);
            input.SetKey(Key.Escape, esc);
            input.SetKey(Key.W, w);
            input.SetKey(Key.D, d);
            world.Engine.Step(1f / 60f);
        }

        Frame(esc: true);
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }

        Assert.Equal(0f, gm.Engine.Time.TimeScale);
        if (when == "during the pause")
        {
            w = d = true;
            for (int i = 0; i < 60; i++)
            {
                Frame();
            }
        }

        w = d = w || when == "with Enter";
        Frame(enter: true);
        w = d = true;
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }

        Assert.Equal(1f, gm.Engine.Time.TimeScale);
        Button right = gm.user_ui_control_panel[1]!.FindChild("ModeButtons/SteerRight")!.GetComponent<Button>()!;
        Assert.True(right.IsShortcutHeld, when);
        Assert.True(gm.vc!.steerInput > 0.9f, when + ": steer " + gm.vc.steerInput);
        Assert.True(gm.vc.throttleInput > 0.9f, when + ": throttle " + gm.vc.throttleInput);
    }
}
