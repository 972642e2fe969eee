/*
 * Computes a humanoid's pose from a clip name and a time, keeping no state between calls.
 * Animator.OnUpdate passes its own buffer to Sample, then copies each rotation to the limb of the
 * same index. A name with no case returns false, and Animator then leaves the limbs as they were.
 */
using System.Numerics;

namespace DepotShift.Platform.Characters;

/// <summary>The procedural clips: local rotations of the humanoid's limbs as a function of time.</summary>
internal static class ProceduralClips
{
    public const int Torso = 0, Head = 1, ArmL = 2, ArmR = 3, LegL = 4, LegR = 5, LimbCount = 6;

    /// <summary>
    /// Must keep the order of the index constants, since Animator pairs name i with rotation i.
    /// </summary>
    public static readonly string[] LimbNames = { "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" };

    /// <summary>
    /// On a rig facing +z, a positive angle tips the torso forward, but a hanging limb swings
    /// forward on a negative one.
    /// </summary>
    private static Quaternion Pitch(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * (MathF.PI / 180f));

    /// <summary>Fills the limb rotations of a clip at time t (s); <paramref name="pace"/> 0..1 scales the stride.</summary>
    public static bool Sample(string clip, float t, float pace, Span<Quaternion> limbs)
    {
        // Clips set only some limbs, so the others must not keep the previous pose.
        for (int i = 0; i < limbs.Length; i++) limbs[i] = Quaternion.Identity;
        float breathe = MathF.Sin(t * 2f) * 1.5f;
        float stride = MathF.Sin(t * MathF.PI * 2f * 1.6f);
        switch (clip)
        {
            case "idle":
                limbs[Torso] = Pitch(breathe);
                limbs[ArmL] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.08f);
                limbs[ArmR] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f);
                return true;
            case "walk":
            {
                // The floor keeps a visible stride at low pace: 9 degrees at pace 0, 30 at pace 1.
                float a = 30f * MathF.Max(0.3f, pace);
                limbs[LegL] = Pitch(stride * a);
                limbs[LegR] = Pitch(-stride * a);
                limbs[ArmL] = Pitch(-stride * a * 0.8f);
                limbs[ArmR] = Pitch(stride * a * 0.8f);
                limbs[Torso] = Pitch(4f);
                return true;
            }
            case "carry_idle":
                limbs[ArmL] = Pitch(-75f);
                limbs[ArmR] = Pitch(-75f);
                limbs[Torso] = Pitch(breathe - 3f);
                return true;
            case "carry":
            {
                float a = 25f * MathF.Max(0.3f, pace);
                limbs[LegL] = Pitch(stride * a);
                limbs[LegR] = Pitch(-stride * a);
                limbs[ArmL] = Pitch(-75f);
                limbs[ArmR] = Pitch(-75f);
                limbs[Torso] = Pitch(-3f);
                return true;
            }
            case "place":
            {
                float bend = 20f + 10f * MathF.Sin(t * 2f);
                limbs[Torso] = Pitch(bend);
                // The arms are children of the torso, so subtracting bend cancels its 10 to 30
                // degree tilt and holds them 50 degrees forward.
                limbs[ArmL] = Pitch(-50f - bend);
                limbs[ArmR] = Pitch(-50f - bend);
                return true;
            }
            default:
                return false;
        }
    }
}
