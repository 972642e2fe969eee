/*
 * Steps level 2 of the shipped game one frame at a time with scripted keys, and judges the box
 * twice: after the reverse, turn and brake, then after the lowering. Each phase starts from the
 * speed and fork height the last one left, so their order matters. The carry is measured in the
 * lift's own frame, which takes the forklift's travel out of the comparison.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// The yard shuffle's box on the shipped forklift, driven with the keys at the window's slow frames and at 144 FPS: lifted
/// out of the rack, reversed out hard with a turn, braked to a stop; then lowered while the forklift still rolls.
/// </summary>
[Collection("LevelStatics")]
public class YardShuffleCarryTests
{
    private static readonly Key[] Driving = [Key.W, Key.S, Key.A, Key.D, Key.R, Key.F, Key.Q];

    [Theory]
    [InlineData(0.05f, Key.A)]
    [InlineData(0.05f, Key.D)]
    [InlineData(0.0069f, Key.A)]
    [InlineData(0.0069f, Key.D)]
    public void The_box_rides_a_hard_reverse_out_of_the_rack_with_a_turn_and_lands_flat_when_lowered_rolling(float dt, Key turn)
    {
        using var world = TestWorld.InShippedGame(level: 2);
        GameManager gm = world.StartPlaying();
        InputState input = world.Input;
        SceneObject box = world.Engine.Scene.FindWithTag("GameManager")!.GetComponent<TaskManager>()!.getCurrentBox()!;
        SceneObject lift = gm.m_object!;
        void Hold(float seconds, params Key[] keys)
        {
            // Runs seconds / dt frames rounded up, so Hold(dt) is exactly one frame and 0.1 s at
            // 0.05 is two.
            for (float t = 0f; t < seconds; t += dt)
            {
                input.BeginFrame();
                foreach (Key k in Driving)
                {
                    input.SetKey(k, Array.IndexOf(keys, k) >= 0);
                }

                world.Engine.Step(dt);
            }
        }

        int guard = 0;
        // The fork tips lie at z -1.22 in the lift's frame, so -1.1 puts the box's centre 0.12
        // behind them. Speed is negative on the way in, hence the minus sign.
        while (lift.InverseTransformPoint(box.Position).Z < -1.1f && guard++ < 20000)
        {
            Hold(dt, -gm.vc!.Speed < 1.2f ? [Key.W] : []);
        }

        Hold(0.4f);
        Hold(0.8f, Key.S);
        guard = 0;
        while (lift.LocalPosition.Y < -0.45f && guard++ < 20000)
        {
            Hold(dt, Key.R);
        }

        Hold(0.5f);
        Vector3 onForks = lift.InverseTransformPoint(box.Position);
        Hold(0.1f, Key.Q);
        Hold(0.3f);
        Hold(1f, Key.W);
        Hold(1.5f, Key.W, turn);
        Hold(1.5f, Key.S);
        Vector3 carried = lift.InverseTransformPoint(box.Position);
        Assert.True((carried - onForks).Length() < 0.2f, "the reverse and the turn moved the box on the forks from " + onForks + " to " + carried);
        Assert.True(box.Position.Y > 1.1f, "the box is still up on the forks at " + box.Position);

        Hold(0.6f, Key.W);
        guard = 0;
        // The lift rests at -1.2, so -1.19 is as good as down. With F alone held, the forklift
        // keeps rolling.
        while (lift.LocalPosition.Y > -1.19f && guard++ < 20000)
        {
            Hold(dt, Key.F);
        }

        Hold(1.5f, Key.S);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY) > 0.99f, "the box landed tipped at " + box.Rotation);
        Assert.True(box.Position.Y < 0.9f, "the box came down to the floor, at " + box.Position);
    }
}
