using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Tests.Game.Level;

/// <summary>
/// Driving the forks at the box to lift with W held down: the forklift slows to a creep before the tips reach the pallet,
/// so it nudges the pallet at most instead of shoving it away or knocking its box over; backing off is never held back.
/// </summary>
[Collection("LevelStatics")]
public class ForkApproachCreepTests
{
    private static SceneObject FirstBox(KeyboardDrivingTests.Play p)
    {
        SceneObject? box = p.Gm.task_manager.getCurrentBox();
        Assert.NotNull(box);
        return box!;
    }

    /// <summary>Puts the forklift <paramref name="metres"/> out from the box along the box's side that faces its start,
    /// forks square at the box and on its line, at rest.</summary>
    private static void FacingTheBox(KeyboardDrivingTests.Play p, SceneObject box, float metres)
    {
        SceneObject f = p.Forklift;
        Vector3 toStart = f.Position - box.Position;
        Vector3 bz = Vector3.Normalize(new Vector3(box.Forward.X, 0f, box.Forward.Z));
        Vector3 bx = new(bz.Z, 0f, -bz.X);
        Vector3 u = MathF.Abs(Vector3.Dot(toStart, bz)) >= MathF.Abs(Vector3.Dot(toStart, bx)) ? bz : bx;
        if (Vector3.Dot(toStart, u) < 0f) u = -u;

        // the forks lead toward the forklift's back (−Forward), so its Forward must point away from the box
        float yaw = MathF.Atan2(u.X, u.Z);
        Quaternion best = Quaternion.Identity;
        float bestDot = -2f;
        foreach (float candidate in new[] { yaw, yaw + MathF.PI })
        {
            f.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, candidate);
            float d = Vector3.Dot(Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z)), u);
            if (d > bestDot) { bestDot = d; best = f.Rotation; }
        }

        f.Rotation = best;
        Vector3 at = box.Position + (u * metres);
        f.Position = new Vector3(at.X, f.Position.Y + 0.05f, at.Z);
        p.Tap(Key.G); // the forks' gear
        p.Frames(0.5f);
        Assert.True(MathF.Abs(p.Vc.Speed) < 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.0069f)]
    public void W_held_at_the_box_creeps_the_last_metres_and_leaves_the_pallet_where_it_stood(float dt)
    {
        using var p = new KeyboardDrivingTests.Play(0, dt);
        SceneObject box = FirstBox(p);
        FacingTheBox(p, box, 9f);
        ForkGuide guide = p.Forklift.GetComponent<ForkGuide>()!;
        Vector3 boxAt = box.Position;

        p.Hold(Key.W);
        float fastest = 0f, fastestNear = float.NaN;
        for (int i = 0; i < (int)(9f / dt) && !guide.IsGlowing; i++)
        {
            p.Frame();
            fastest = MathF.Max(fastest, MathF.Abs(p.Vc.Speed));
            if (guide.IsShort)
            {
                fastestNear = MathF.Abs(p.Vc.Speed); // the last reading before the forks are under: the speed they go in at
            }
        }

        Assert.True(fastest > 2.5f, "the open floor before the box is driven at speed: " + fastest);
        Assert.True(fastestNear <= 0.7f, "going in under the pallet: " + fastestNear + " m/s");
        // let go on "Forks under the box", as the guide asks
        p.Release(Key.W);
        p.Frames(1f);
        SceneObject lift = p.Gm.m_object!;
        Vector3 rel = Vector3.Transform(box.Position - lift.Position, Quaternion.Conjugate(lift.Rotation));
        Assert.True(guide.IsGlowing, "the forks went under the box; box in the lift's axes " + rel + ", short " + guide.IsShort + ", approaching " + guide.IsApproaching + ", fastest near " + fastestNear + ", box moved " + (box.Position - boxAt) + ", yaw " + box.Yaw + " / " + p.Forklift.Yaw);
        Vector3 moved = box.Position - boxAt;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.1f, "the pallet was pushed " + moved);

        // backing off from under the box is not slowed
        p.Tap(Key.Q);
        p.Hold(Key.W);
        float backing = 0f;
        for (int i = 0; i < (int)(2.5f / dt); i++)
        {
            p.Frame();
            backing = MathF.Max(backing, MathF.Abs(p.Vc.Speed));
        }

        Assert.True(backing > 2.5f, "backing away: " + backing);
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }
}
