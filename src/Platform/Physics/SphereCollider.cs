/*
 * Turns a sphere into physics shapes, bounds and overlap tests, all sized by R so that they agree
 * on one scaled radius. For trigger against trigger, OverlapsTrigger hands this sphere to the
 * other collider's OverlapsSupport, so neither needs to know the other's type.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Physics;

/// <summary>Sphere of <see cref="radius"/> around <see cref="Collider.center"/> (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    /// <summary>
    /// Radius 0.5 at scale (1, 2, 3) gives 1.5; a zero or negative product becomes 0.0005, so the
    /// sphere never has zero size.
    /// </summary>
    private float R(Vector3 s) => MathF.Max(0.0005f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(R(scale));

    internal override bool OverlapsShape(RigidBodyShape other, in JQuaternion otherRot, in JVector otherPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        => NarrowPhase.Overlap(SupportPrimitives.CreateSphere(R(scale)), other, rot, otherRot, pos, otherPos);

    internal override JBoundingBox TriggerBounds(in JQuaternion rot, in JVector pos, Vector3 scale)
    {
        // Rotation plays no part, since a turned sphere fills the same box.
        float r = R(scale);
        return new JBoundingBox(pos - new JVector(r), pos + new JVector(r));
    }

    internal override bool OverlapsTrigger(Collider other, in JQuaternion rot, in JVector pos, Vector3 scale, in JQuaternion oRot, in JVector oPos, Vector3 oScale)
        => other.OverlapsSupport(SupportPrimitives.CreateSphere(R(scale)), rot, pos, oRot, oPos, oScale);

    internal override bool OverlapsSupport<T>(in T support, in JQuaternion supRot, in JVector supPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        => NarrowPhase.Overlap(support, SupportPrimitives.CreateSphere(R(scale)), supRot, rot, supPos, pos);
}
