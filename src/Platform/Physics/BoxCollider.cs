/*
 * Gives a box collider its physics shape, its world bounds and its overlap tests. Each method
 * takes the scale from the caller and derives the box through Half, so solid shape, bounds and
 * tests agree on the size.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Physics;

/// <summary>Box of <see cref="size"/> (full extents) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Size 2 at scale 3 gives a half extent of 3; a flat axis of size 0 is held at 0.0005, so the
    /// box keeps some thickness.
    /// </summary>
    private Vector3 Half(Vector3 scale) => Vector3.Max(size * scale * 0.5f, new Vector3(0.0005f));

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Vector3 s = Half(scale) * 2f;
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override bool OverlapsShape(RigidBodyShape other, in JQuaternion otherRot, in JVector otherPos, in JQuaternion rot, in JVector pos, Vector3 scale)
    {
        var box = SupportPrimitives.CreateBox(Half(scale).ToJ());
        return NarrowPhase.Overlap(box, other, rot, otherRot, pos, otherPos);
    }

    internal override JBoundingBox TriggerBounds(in JQuaternion rot, in JVector pos, Vector3 scale)
    {
        JVector h = Half(scale).ToJ();
        JMatrix m = JMatrix.CreateFromQuaternion(rot);
        // Absolute matrix terms give the reach along each world axis: unit half extents turned 45
        // degrees about Y reach about 1.414 in X.
        JVector e = new(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M12) * h.Y + MathF.Abs(m.M13) * h.Z,
            MathF.Abs(m.M21) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M23) * h.Z,
            MathF.Abs(m.M31) * h.X + MathF.Abs(m.M32) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new JBoundingBox(pos - e, pos + e);
    }

    /// <summary>
    /// Passes this box to the other collider, whose OverlapsSupport supplies its own shape.
    /// </summary>
    internal override bool OverlapsTrigger(Collider other, in JQuaternion rot, in JVector pos, Vector3 scale, in JQuaternion oRot, in JVector oPos, Vector3 oScale)
    {
        var box = SupportPrimitives.CreateBox(Half(scale).ToJ());
        return other.OverlapsSupport(box, rot, pos, oRot, oPos, oScale);
    }

    internal override bool OverlapsSupport<T>(in T support, in JQuaternion supRot, in JVector supPos, in JQuaternion rot, in JVector pos, Vector3 scale)
    {
        var box = SupportPrimitives.CreateBox(Half(scale).ToJ());
        return NarrowPhase.Overlap(support, box, supRot, rot, supPos, pos);
    }
}
