using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// The yard shuffle's box, taken with the keys as a first-time driver takes it: the forks come in faster than a careful
/// creep, the carriage shoves the box along the aisle before the brake bites, and the lift, the reverse out and the turn
/// toward the dock still carry it. Pushed in under the back rack's first beam, the lift wedged the deck against the beam and
/// the box was left on the rack or thrown off in the turn.
/// </summary>
[Collection("LevelStatics")]
public class YardShuffleLiftTests
{
    private static readonly Key[] Driving = [Key.W, Key.S, Key.A, Key.D, Key.R, Key.Q];

    // the forklift's speed (m/s) when the forks reach in under the box (it then coasts 0.4 s before the brake), and the
    // frame times: steady 60 FPS, or the window's uneven 7 to 25 FPS (seeded)
    [Theory]
    [InlineData(1.2f, false)]
    [InlineData(2.6f, false)]
    [InlineData(3.0f, false)]
    [InlineData(1.2f, true)]
    [InlineData(2.6f, true)]
    [InlineData(3.0f, true)]
    public void A_box_shoved_by_the_forks_rides_the_lift_the_reverse_and_the_turn(float approachSpeed, bool unevenFrames)
    {
        var frames = new Random(7);
        using var world = TestWorld.InShippedGame(level: 2);
        GameManager gm = world.StartPlaying();
        InputState input = world.Input;
        SceneObject box = world.Engine.Scene.FindWithTag("GameManager")!.GetComponent<TaskManager>()!.getCurrentBox()!;
        SceneObject lift = gm.m_object!;
        void Hold(float seconds, params Key[] keys)
        {
            for (float t = 0f; t < seconds;)
            {
                float dt = unevenFrames ? 0.04f + ((float)frames.NextDouble() * 0.1f) : TestWorld.FrameDt;
                t += dt;
                input.BeginFrame();
                foreach (Key k in Driving)
                {
                    input.SetKey(k, Array.IndexOf(keys, k) >= 0);
                }

                world.Engine.Step(dt);
            }
        }

        int guard = 0;
        while (lift.InverseTransformPoint(box.Position).Z < -1.1f && guard++ < 1200)
        {
            Hold(TestWorld.FrameDt, -gm.vc!.Speed < approachSpeed ? [Key.W] : []);
        }

        Hold(0.4f);
        Hold(0.8f, Key.S);
        guard = 0;
        while (lift.LocalPosition.Y < -0.45f && guard++ < 600)
        {
            Hold(TestWorld.FrameDt, Key.R);
        }

        Hold(0.5f);
        Vector3 onForks = lift.InverseTransformPoint(box.Position);
        Hold(0.1f, Key.Q);
        Hold(0.3f);
        Hold(4f, Key.W);
        Hold(1.5f, Key.S);
        Vector3 backedOut = lift.InverseTransformPoint(box.Position);
        Hold(2f, Key.W, Key.A);
        Hold(1.5f, Key.S);
        Vector3 turned = lift.InverseTransformPoint(box.Position);

        Assert.True((backedOut - onForks).Length() < 0.2f, "backing out moved the box on the forks from " + onForks + " to " + backedOut);
        Assert.True((turned - onForks).Length() < 0.2f, "the turn moved the box on the forks from " + onForks + " to " + turned);
        Assert.True(box.Position.Y > 1.1f, "the box is still up on the forks at " + box.Position);
    }
}
