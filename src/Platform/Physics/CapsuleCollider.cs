/*
 * Turns radius, height and world scale into a Jitter capsule for solid contact, and into the
 * bounds and overlap tests that PhysicsWorld uses when it polls the collider as a trigger.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Physics;

/// <summary>Upright capsule (along local y) of <see cref="radius"/> and total <see cref="height"/> (caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    private float R(Vector3 s) => MathF.Max(0.0005f, radius * MathF.Max(s.X, s.Z));

    /// <summary>
    /// Half the straight part between the caps: the defaults at scale 1 give 2 * 0.5 - 0.5 = 0.5,
    /// so CreateShape passes a length of 1. A height under twice the radius clamps to 0, which
    /// leaves a sphere taller than that height.
    /// </summary>
    private float HalfLen(Vector3 s) => MathF.Max(0f, height * s.Y * 0.5f - R(s));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new CapsuleShape(R(scale), HalfLen(scale) * 2f);

    internal override bool OverlapsShape(RigidBodyShape other, in JQuaternion otherRot, in JVector otherPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        => NarrowPhase.Overlap(SupportPrimitives.CreateCapsule(R(scale), HalfLen(scale)), other, rot, otherRot, pos, otherPos);

    internal override JBoundingBox TriggerBounds(in JQuaternion rot, in JVector pos, Vector3 scale)
    {
        float r = R(scale);
        // The end caps are spheres, so the rotated half segment plus the radius on each axis
        // bounds the capsule tightly.
        JVector axis = JVector.Transform(JVector.UnitY, rot) * HalfLen(scale);
        JVector e = new(MathF.Abs(axis.X) + r, MathF.Abs(axis.Y) + r, MathF.Abs(axis.Z) + r);
        return new JBoundingBox(pos - e, pos + e);
    }

    internal override bool OverlapsTrigger(Collider other, in JQuaternion rot, in JVector pos, Vector3 scale, in JQuaternion oRot, in JVector oPos, Vector3 oScale)
        => other.OverlapsSupport(SupportPrimitives.CreateCapsule(R(scale), HalfLen(scale)), rot, pos, oRot, oPos, oScale);

    internal override bool OverlapsSupport<T>(in T support, in JQuaternion supRot, in JVector supPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        => NarrowPhase.Overlap(support, SupportPrimitives.CreateCapsule(R(scale), HalfLen(scale)), supRot, rot, supPos, pos);
}
