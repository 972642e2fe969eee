using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Tests.Game.Level;

/// <summary>
/// Placing the forklift with the keyboard on level 0, in the open yard north of the hall, at the frame rates a window
/// runs at (144, 60, 20 and 14 FPS): it stops where the player lets go, S stops it short, a gear change on the move stops
/// it before it goes the other way, and a short tap of W moves it a hand's width.
/// </summary>
[Collection("LevelStatics")]
public class ForkliftPlacingTests
{
    private static readonly Quaternion FacingNorth = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // forks north

    private static KeyboardDrivingTests.Play InTheYard(float dt)
    {
        var p = new KeyboardDrivingTests.Play(0, dt);
        SceneObject f = p.Forklift;
        f.Rotation = FacingNorth;
        f.Position = new Vector3(20f, f.Position.Y + 0.05f, -35f); // 35 m of open yard ahead of the forks
        p.Frames(0.5f);
        Assert.True(MathF.Abs(p.Vc.Speed) < 0.01f);
        return p;
    }

    /// <summary>Distance moved toward the forks since <paramref name="from"/>.</summary>
    private static float Forward(KeyboardDrivingTests.Play p, Vector3 from) => Vector3.Dot(p.Forklift.Position - from, -p.Forklift.Forward);

    private static void HoldUntil(KeyboardDrivingTests.Play p, float speed)
    {
        p.Hold(Key.W);
        int guard = 0;
        while (MathF.Abs(p.Vc.Speed) < speed && guard++ < (int)(8f / p.Dt)) p.Frame();
        Assert.True(MathF.Abs(p.Vc.Speed) >= speed, "reached " + p.Vc.Speed);
    }

    private static void ToRest(KeyboardDrivingTests.Play p)
    {
        int guard = 0;
        while (MathF.Abs(p.Vc.Speed) > 0.01f && guard++ < (int)(8f / p.Dt)) p.Frame();
        Assert.True(MathF.Abs(p.Vc.Speed) <= 0.01f, "came to rest: " + p.Vc.Speed);
    }

    // speed when W is let go (walking pace; top speed), farthest and nearest rest after it, frame time
    [Theory]
    [InlineData(1.5f, 0.5f, 0.15f, 0.0069f)]
    [InlineData(1.5f, 0.5f, 0.15f, 1f / 60f)]
    [InlineData(1.5f, 0.5f, 0.15f, 0.05f)]
    [InlineData(1.5f, 0.5f, 0.15f, 0.07f)]
    [InlineData(4.4f, 1.5f, 0.6f, 0.0069f)]
    [InlineData(4.4f, 1.5f, 0.6f, 1f / 60f)]
    [InlineData(4.4f, 1.5f, 0.6f, 0.05f)]
    [InlineData(4.4f, 1.5f, 0.6f, 0.07f)]
    public void Let_go_of_W_the_forklift_comes_to_rest_in_a_short_roll(float speed, float within, float atLeast, float dt)
    {
        using KeyboardDrivingTests.Play p = InTheYard(dt);
        HoldUntil(p, speed);
        Vector3 at = p.Forklift.Position;
        p.Release(Key.W);
        ToRest(p);
        Assert.InRange(Forward(p, at), atLeast, within);
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }

    [Theory]
    [InlineData(0.0069f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.07f)]
    public void S_stops_the_forklift_from_top_speed_within_a_metre(float dt)
    {
        using KeyboardDrivingTests.Play p = InTheYard(dt);
        HoldUntil(p, 4.4f);
        Vector3 at = p.Forklift.Position;
        p.Release(Key.W);
        p.Hold(Key.S);
        ToRest(p);
        Assert.InRange(Forward(p, at), 0.5f, 1f);
    }

    // W held through the gear change or let go a frame before it, frame time: from walking pace the forklift rolls on the
    // old way at most 0.3 m after the gear key goes down, then drives the new way on W
    [Theory]
    [InlineData(true, 0.0069f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(true, 0.05f)]
    [InlineData(true, 0.07f)]
    [InlineData(false, 1f / 60f)]
    [InlineData(false, 0.07f)]
    public void A_gear_change_while_rolling_stops_the_forklift_before_it_drives_the_other_way(bool heldThrough, float dt)
    {
        using KeyboardDrivingTests.Play p = InTheYard(dt);
        HoldUntil(p, 1.5f);
        if (!heldThrough)
        {
            p.Release(Key.W);
            p.Frame();
        }

        Vector3 at = p.Forklift.Position; // measured from the press of the gear key
        p.Tap(Key.Q); // "Back": toward the counterweight
        Assert.Equal(0, p.Gm.gear);
        p.Hold(Key.W);
        float farthest = 0f;
        for (int i = 0; i < (int)(2.5f / dt); i++)
        {
            p.Frame();
            farthest = MathF.Max(farthest, Forward(p, at));
        }

        Assert.True(farthest <= 0.3f, "rolled on the old way " + farthest + " m");
        Assert.True(Forward(p, at) < -1f, "then backed off the new way: " + Forward(p, at));
        Assert.True(p.Vc.Speed > 1f, "backing toward the counterweight: " + p.Vc.Speed);
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }

    // gear key, frame time: a fifth of a second on W from rest moves the forklift 5 to 20 cm, the way its gear says
    [Theory]
    [InlineData(Key.G, 0.0069f)]
    [InlineData(Key.G, 1f / 60f)]
    [InlineData(Key.G, 0.05f)]
    [InlineData(Key.G, 0.07f)]
    [InlineData(Key.Q, 1f / 60f)]
    [InlineData(Key.Q, 0.05f)]
    public void A_fifth_of_a_second_tap_of_W_from_rest_moves_the_forklift_a_hands_width(Key gearKey, float dt)
    {
        using KeyboardDrivingTests.Play p = InTheYard(dt);
        p.Tap(gearKey);
        p.Frames(0.3f);
        Vector3 at = p.Forklift.Position;
        p.Hold(Key.W);
        p.Frames(0.2f);
        p.Release(Key.W);
        ToRest(p);
        float moved = Forward(p, at) * (gearKey == Key.G ? 1f : -1f);
        Assert.InRange(moved, 0.05f, 0.2f);

        // a second tap moves it about as far again: small steps add up
        at = p.Forklift.Position;
        p.Hold(Key.W);
        p.Frames(0.2f);
        p.Release(Key.W);
        ToRest(p);
        Assert.InRange(Forward(p, at) * (gearKey == Key.G ? 1f : -1f), 0.05f, 0.2f);
    }
}
