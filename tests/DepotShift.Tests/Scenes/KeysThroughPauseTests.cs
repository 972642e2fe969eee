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

    // how the G taps land over the pause panel, and the key that closes it
    [Theory]
    [InlineData("one tap, Enter", Key.Enter, false)]
    [InlineData("one tap, Esc", Key.Escape, false)]
    [InlineData("two taps between two frames, Enter", Key.Enter, false)]
    [InlineData("held through Continue, Enter", Key.Enter, true)]
    [InlineData("held through Continue, Esc", Key.Escape, true)]
    public void A_gear_tap_over_the_pause_panel_leaves_the_gear_as_it_was(string how, Key close, bool heldThrough)
    {
        using var world = TestWorld.InShippedGame(level: 1);
        GameManager gm = world.StartPlaying();
        InputState input = world.Input;
        void Frame(Key down = Key.None, int presses = 0, bool g = false)
        {
            input.BeginFrame();
            input.SetKey(Key.Enter, down == Key.Enter);
            input.SetKey(Key.Escape, down == Key.Escape);
            input.SetKey(Key.G, g || down == Key.G);
            if (down == Key.G && presses > 0)
            {
                input.SetKeyPresses(Key.G, presses);
            }

            world.Engine.Step(1f / 60f);
        }

        int before = gm.gear;
        Frame(Key.Escape);
        Frame();
        Assert.Equal(0f, gm.Engine.Time.TimeScale);
        Frame(Key.G, how.StartsWith("two taps", StringComparison.Ordinal) ? 2 : 0);
        for (int i = 0; i < 10; i++)
        {
            Frame(g: heldThrough);
        }

        Frame(close, g: heldThrough);
        for (int i = 0; i < 20; i++)
        {
            Frame(g: heldThrough);
        }

        Frame();
        Frame();
        Assert.Equal(1f, gm.Engine.Time.TimeScale);
        Assert.True(before == gm.gear, how + ": gear " + before + " became " + gm.gear);

        // in play the same tap changes the gear
        Frame(Key.G);
        Frame();
        Assert.NotEqual(before, gm.gear);
    }
}
