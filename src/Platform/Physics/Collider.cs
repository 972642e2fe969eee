using System.Numerics;
using DepotShift.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DepotShift.Platform.Physics;

/// <summary>
/// Base of every collider. A collider under a <see cref="RigidBody"/> (on its object or a descendant without a body of
/// its own) is part of that body; a collider with no body above it is static. A trigger (<see cref="isTrigger"/>)
/// never pushes: it reports enter, stay (every physics step) and leave to the components of its own object, of its
/// body's object and, when that body is carried by another body (the lift part of a forklift), of the carrying body's
/// object; the other side is told the same way. Disabled components hear too, as long as their object is active.
/// A pair needs a rigid body on at least one side; parts of one vehicle never pair. Sizes are in the object's local
/// units (scaled by its world scale).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports contacts and does not collide.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Friction of a static collider (a body uses <see cref="RigidBody.friction"/>). A pair uses the larger value.</summary>
    public float friction = 0.5f;

    public SceneObject Parent => Object.Parent ?? Object;

    public SceneObject Root => Object.Root;

    public string Tag => Object.Tag;

    public int Layer => Object.Layer;

    /// <summary>The rigid body this collider belongs to, or null for a static collider (valid after the first physics step).</summary>
    public RigidBody? attachedRigidbody => Owner;

    internal int Id;
    internal PhysicsWorld? World;
    internal RigidBody? Owner;
    internal RigidBody? Group;               // top-most body of the owner's hierarchy: parts of one vehicle never touch
    internal RigidBodyShape? Shape;          // Jitter shape when solid
    internal JBody? StaticBody;              // own Jitter body when static and solid
    internal Matrix4x4 RelativePose;         // pose relative to the owner's object when the shape was built
    internal Vector3 BuiltScale;
    internal int StaticPoseVersion = -1;
    internal bool Registered;

    /// <summary>Jitter shape of this collider with the given world scale, centred on its local origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Exact overlap of this collider as a trigger volume with a Jitter shape.</summary>
    internal abstract bool OverlapsShape(RigidBodyShape other, in JQuaternion otherRot, in JVector otherPos, in JQuaternion rot, in JVector pos, Vector3 scale);

    /// <summary>World bounding box of this collider as a trigger volume.</summary>
    internal abstract JBoundingBox TriggerBounds(in JQuaternion rot, in JVector pos, Vector3 scale);

    /// <summary>Exact overlap of two trigger volumes.</summary>
    internal abstract bool OverlapsTrigger(Collider other, in JQuaternion rot, in JVector pos, Vector3 scale, in JQuaternion oRot, in JVector oPos, Vector3 oScale);

    internal abstract bool OverlapsSupport<T>(in T support, in JQuaternion supRot, in JVector supPos, in JQuaternion rot, in JVector pos, Vector3 scale)
        where T : ISupportMappable;

    /// <summary>World pose of the shape centre.</summary>
    internal void WorldCenterPose(out JVector pos, out JQuaternion rot, out Vector3 scale)
    {
        SceneObject o = Object;
        scale = Abs(o.LossyScale);
        Quaternion r = o.Rotation;
        Vector3 p = o.TransformPoint(center);
        pos = p.ToJ();
        rot = r.ToJ();
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Call after changing the size, centre or trigger flag at run time so the body is rebuilt.</summary>
    public void Refresh() => World?.MarkTopologyDirty();

    protected override void OnEnabled() => PhysicsWorld.Of(Engine).Register(this);

    protected override void OnDisabled() => World?.Unregister(this);

    protected override void OnDestroyed() => World?.Unregister(this);
}
