/*
 * Builds a Jitter cylinder from radius, height and world scale for solid contact, and the matching
 * bounds and overlap tests for trigger polling.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Physics;

/// <summary>Upright cylinder (along local y) of <see cref="radius"/> and <see cref="height"/>.</summary>
public sealed class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 1f;

    /// <summary>
    /// The section stays round under uneven scale, so the larger of x and z wins: 0.5 at scale (1,
    /// 1, 3) gives 1.5.
    /// </summary>
    private float R(Vector3 s) => MathF.Max(0.0005f, radius * MathF.Max(s.X, s.Z));

    private float H(Vector3 s) => MathF.Max(0.001f, height * s.Y);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new CylinderShape(H(scale), R(scale));

    internal override bool OverlapsShape(RigidBodyShape other, in JQuaternion otherRot, in JVector otherPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        => NarrowPhase.Overlap(SupportPrimitives.CreateCylinder(R(scale), H(scale) * 0.5f), other, rot, otherRot, pos, otherPos);

    internal override JBoundingBox TriggerBounds(in JQuaternion rot, in JVector pos, Vector3 scale)
    {
        float r = R(scale), h = H(scale) * 0.5f;
        // Distance from centre to rim, which no rotation can exceed, so rot is not needed; the
        // defaults give sqrt(0.25 + 0.25), about 0.707. PollTriggers tests exact overlap
        // afterwards, so a loose box is enough.
        float e = MathF.Sqrt(r * r + h * h);
        return new JBoundingBox(pos - new JVector(e), pos + new JVector(e));
    }

    /// <summary>
    /// The other collider's shape is unknown here, so this one passes its own support and the
    /// other's override adds the second.
    /// </summary>
    internal override bool OverlapsTrigger(Collider other, in JQuaternion rot, in JVector pos, Vector3 scale, in JQuaternion oRot, in JVector oPos, Vector3 oScale)
        => other.OverlapsSupport(SupportPrimitives.CreateCylinder(R(scale), H(scale) * 0.5f), rot, pos, oRot, oPos, oScale);

    internal override bool OverlapsSupport<T>(in T support, in JQuaternion supRot, in JVector supPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        => NarrowPhase.Overlap(support, SupportPrimitives.CreateCylinder(R(scale), H(scale) * 0.5f), supRot, rot, supPos, pos);
}
