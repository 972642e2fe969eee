using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Physics;

/// <summary>
/// One number for where every moving body of a scene ended up (the vehicles, the boxes, the walker): the world position
/// and rotation of each dynamic rigid body, with its object's name, in scene order. Built from the exact bits, with no
/// per-process string hashing, so two runs that end alike give the same hash in any process.
/// </summary>
public static class PoseHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ulong h = Offset;
        List<RigidBody> bodies = scene.FindComponents<RigidBody>(includeInactive: true);
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody b = bodies[i];
            if (b.isKinematic || b.IsDestroyed)
            {
                continue;
            }

            SceneObject o = b.Object;
            string name = o.Name;
            for (int c = 0; c < name.Length; c++)
            {
                h = Mix(h, name[c]);
            }

            Vector3 p = o.Position;
            Quaternion q = o.Rotation;
            h = Mix(h, p.X);
            h = Mix(h, p.Y);
            h = Mix(h, p.Z);
            h = Mix(h, q.X);
            h = Mix(h, q.Y);
            h = Mix(h, q.Z);
            h = Mix(h, q.W);
        }

        return h;
    }

    /// <summary>The hash as 16 hex digits, as the run report writes it.</summary>
    public static string Text(Scene scene) => Of(scene).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, float f)
    {
        // -0 and +0 are one pose
        uint bits = f == 0f ? 0u : BitConverter.SingleToUInt32Bits(f);
        return Mix(h, bits);
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (v & 0xff)) * Prime;
            v >>= 8;
        }

        return h;
    }
}
