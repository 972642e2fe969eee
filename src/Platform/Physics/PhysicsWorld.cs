using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DepotShift.Platform.Physics;

/// <summary>
/// The physics world of one engine, stepped inside the engine's fixed step (0.02 s) after the components'
/// physics-step calls. Per step: bring bodies and shapes up to date with the scene (teleports, kinematic targets,
/// colliders switched on or off), step Jitter single-threaded with <see cref="SubstepCount"/> substeps (wheels apply
/// their impulses in every substep), copy dynamic poses back to their objects, then poll the triggers and deliver
/// enter, stay and leave. Triggers are polled (a bounding-box query plus an exact overlap test) because Jitter's own
/// contact events stop for a body that falls asleep.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IWheelRayCaster, IDisposable
{
    private readonly Engine _engine;
    private World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<WheelCollider> _wheels = new();
    // keyed by the shape's id: a plain integer key hashes without a comparer call, and the filters below run per pair
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    // Sized up front for a busy level, so a new peak of touching pairs does not grow them in the middle of play.
    private const int PairCapacity = 128;
    private readonly Dictionary<long, TriggerPair> _pairs = new(PairCapacity);
    // Live trigger pairs in the order they first touched: notices go out in this order, never in hash order.
    private readonly List<TriggerPair> _pairOrder = new(PairCapacity);
    private readonly Stack<TriggerPair> _pairPool = new(PairCapacity);
    private readonly List<TriggerPair> _enter = new(PairCapacity), _stay = new(PairCapacity), _leave = new(PairCapacity);
    private readonly List<IDynamicTreeProxy> _query = new(PairCapacity);
    private readonly List<Component> _callBuffer = new(64);
    private readonly DynamicTree.RayCastFilterPre _linePre, _wheelPre;
    private readonly DynamicTree.RayCastFilterPost _linePost;
    private bool _topologyDirty = true;
    private int _nextId;
    private int _stamp;
    private int _lineMask;
    private RigidBody? _castGroup;
    private bool _inStep;

    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public SceneObject? BodyObjA, BodyObjB, TopObjA, TopObjB;
        public int Stamp;
        public bool IsNew;
        public long Key;
    }

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = NewWorld(4);
        _linePre = LinePre;
        _linePost = LinePost;
        _wheelPre = WheelPre;
        for (int i = 0; i < PairCapacity; i++) _pairPool.Push(new TriggerPair());
    }

    private World NewWorld(int substeps)
    {
        var world = new World();
        world.SubstepCount = substeps;
        // The regular solver orders contacts differently from one process to the next, so the same input could
        // end in a different pile of boxes; the deterministic order costs a little time and makes runs repeat.
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = new LayerFilter(this);
        world.PreSubStep += OnPreSubStep;
        ContactsPresized = JitterWarmUp.PresizeContacts(world, JitterWarmUp.ContactCapacity);
        JitterWarmUp.WarmNarrowPhase();
        return world;
    }

    /// <summary>
    /// Starts again with a new, empty world when nothing is left in this one (between scenes), so a scene plays in a
    /// world with the same history as in a fresh process: the broad phase's tree, the solver's arrays and the ids
    /// all start over. False (and nothing changed) while any body or collider is still registered.
    /// </summary>
    public bool StartOver()
    {
        if (_inStep || _bodies.Count > 0 || _colliders.Count > 0 || _wheels.Count > 0)
        {
            return false;
        }

        World old = _world;
        _world = NewWorld(old.SubstepCount);
        old.Dispose();
        _triggers.Clear();
        _shapeOwner.Clear();
        _pairs.Clear();
        // pairs still listed go back to the pool, which keeps its size for the next scene
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            TriggerPair p = _pairOrder[i];
            p.A = null!;
            p.B = null!;
            p.BodyObjA = p.BodyObjB = p.TopObjA = p.TopObjB = null;
            _pairPool.Push(p);
        }

        _pairOrder.Clear();
        _nextId = 0;
        _stamp = 0;
        _topologyDirty = true;
        return true;
    }

    /// <summary>True when the world's contact table and pool were sized up front (see <see cref="JitterWarmUp"/>).</summary>
    internal bool ContactsPresized { get; private set; }

    /// <summary>The world of an engine, created and hooked into its fixed step on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        PhysicsWorld? w = engine.GetService<PhysicsWorld>();
        if (w == null)
        {
            w = new PhysicsWorld(engine);
            engine.SetService(w);
            engine.AddFixedStepSystem(w);
        }

        return w;
    }

    /// <summary>Solver substeps per 0.02 s step (2-4 in the game).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 8);
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal World Jitter => _world;

    internal int BodyCount => _bodies.Count;

    internal void MarkTopologyDirty() => _topologyDirty = true;

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.World = this;
        c.Id = ++_nextId;
        _colliders.Add(c);
        _topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        c.Owner = null;
        c.Group = null;
        _colliders.Remove(c);
        _triggers.Remove(c);
        _topologyDirty = true;
    }

    internal void Register(RigidBody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        rb.World = this;
        JBody b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = rb.Object.TransformPoint(rb.centerOfMass).ToJ();
        b.Orientation = rb.Object.Rotation.ToJ();
        b.Damping = (0f, 0.001f);
        rb.Body = b;
        rb.SeenPoseVersion = rb.Object.PoseVersion;
        rb.ForgetAppliedSettings();
        _bodies.Add(rb);
        _topologyDirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        if (!rb.Registered) return;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--) Detach(rb.Colliders[i]);
        rb.Colliders.Clear();
        if (rb.Body != null) _world.Remove(rb.Body);
        rb.Body = null;
        rb.Registered = false;
        Release(rb);
        _bodies.Remove(rb);
        _topologyDirty = true;
    }

    internal void Register(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
        _topologyDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        _wheels.Remove(w);
        _topologyDirty = true;
    }

    internal void ForceSleep(JBody b)
    {
        if (_inStep) return;
        _world.ForceSleepIsland(b.Island);
    }

    /// <summary>Wall time of the last <see cref="Simulate"/> call, in stopwatch ticks (benchmarks).</summary>
    public long LastStepTicks { get; private set; }


    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            SimulateStep(dt);
        }
        finally
        {
            LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    private void SimulateStep(float dt)
    {
        // with the bench's allocation probe set, each part of the step that allocates is reported on its own
        IAllocationProbe? probe = _engine.AllocationProbe;
        long mark = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        _world.Gravity = Physics.gravity.ToJ();
        if (_topologyDirty) RebuildTopology();
        SyncColliderPoses();
        SyncBodies(dt);
        UpdateHolds(dt);
        SyncWheels();
        mark = Probed(probe, mark, "physics: bodies and wheels in");
        _inStep = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _inStep = false;
        }

        mark = Probed(probe, mark, "physics: world step");
        StepCount++;
        WriteBack();
        mark = Probed(probe, mark, "physics: poses out");
        PollTriggers();
        Probed(probe, mark, "physics: trigger poll");
        DeliverTriggers();
    }

    private static long Probed(IAllocationProbe? probe, long mark, string where)
    {
        if (probe == null) return 0;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now > mark) probe.Allocated(where, null, now - mark);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    private static RigidBody? FindOwner(SceneObject o)
    {
        for (SceneObject? cur = o; cur != null; cur = cur.Parent)
        {
            IReadOnlyList<Component> comps = cur.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.Registered) return rb;
            }
        }

        return null;
    }

    private static RigidBody? TopBody(RigidBody rb)
    {
        RigidBody top = rb;
        for (SceneObject? cur = rb.Object.Parent; cur != null; cur = cur.Parent)
        {
            IReadOnlyList<Component> comps = cur.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody r && r.Registered) top = r;
            }
        }

        return top;
    }

    private static RigidBody? DynamicAbove(RigidBody rb)
    {
        for (SceneObject? cur = rb.Object.Parent; cur != null; cur = cur.Parent)
        {
            IReadOnlyList<Component> comps = cur.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody r && r.Registered && !r.isKinematic) return r;
            }
        }

        return null;
    }

    private void RebuildTopology()
    {
        _topologyDirty = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            rb.Group = TopBody(rb);
            rb.DynamicAncestor = DynamicAbove(rb);
            rb.WheelComponents.Clear();
            rb.Wheels.Clear();
        }

        _triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            RigidBody? owner = FindOwner(c.Object);
            bool solid = !c.isTrigger;
            bool attachedRight = c.Owner == owner && (solid ? c.Shape != null : c.Shape == null);
            if (!attachedRight)
            {
                Detach(c);
                c.Owner = owner;
                if (solid) Attach(c);
            }

            c.Group = owner?.Group;
            if (!solid) _triggers.Add(c);
        }

        for (int i = 0; i < _wheels.Count; i++)
        {
            WheelCollider w = _wheels[i];
            RigidBody? owner = FindOwner(w.Object);
            w.Owner = owner;
            if (owner != null)
            {
                owner.WheelComponents.Add(w);
                owner.Wheels.Add(w.State);
            }
        }
    }

    private void Detach(Collider c)
    {
        if (c.Shape != null)
        {
            _shapeOwner.Remove(c.Shape.ShapeId);
            if (c.StaticBody != null)
            {
                _world.Remove(c.StaticBody);
                c.StaticBody = null;
            }
            else if (c.Owner?.Body != null && c.Shape.RigidBody == c.Owner.Body)
            {
                c.Owner.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Owner.MarkMassDirty();
            }

            c.Shape = null;
        }

        c.Owner?.Colliders.Remove(c);
    }

    private void Attach(Collider c)
    {
        Vector3 scale = Collider.Abs(c.Object.LossyScale);
        c.BuiltScale = scale;
        RigidBodyShape inner = c.CreateShape(scale);
        RigidBody? owner = c.Owner;
        if (owner == null)
        {
            JBody sb = _world.CreateRigidBody();
            c.WorldCenterPose(out JVector pos, out JQuaternion rot, out _);
            sb.Position = pos;
            sb.Orientation = rot;
            sb.AddShape(inner);
            sb.MotionType = MotionType.Static;
            sb.Friction = MathF.Max(0f, c.friction);
            sb.Tag = c;
            c.StaticBody = sb;
            c.Shape = inner;
            c.StaticPoseVersion = c.Object.PoseVersion;
        }
        else
        {
            JBody b = owner.Body!;
            // Offset of the collider's centre from the body's centre of mass, in the body's frame.
            SceneObject bo = owner.Object;
            Quaternion bodyRot = bo.Rotation;
            Vector3 bodyPos = bo.TransformPoint(owner.centerOfMass);
            Quaternion inv = Quaternion.Conjugate(bodyRot);
            Vector3 relPos = Vector3.Transform(c.Object.TransformPoint(c.center) - bodyPos, inv);
            Quaternion relRot = Quaternion.Normalize(inv * c.Object.Rotation);
            RigidBodyShape shape = relPos.LengthSquared() < 1e-12f && MathF.Abs(relRot.W) > 0.999999f
                ? inner
                : new TransformedShape(inner, relPos.ToJ(), relRot.ToJMatrix());
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MarkMassDirty();
            owner.Colliders.Add(c);
            c.Shape = shape;
            c.RelativePose = RelativePose(c.Object, bo);
        }

        _shapeOwner[c.Shape.ShapeId] = c;
    }

    /// <summary>Pose of <paramref name="o"/> relative to its ancestor <paramref name="body"/>, from local transforms.</summary>
    private static Matrix4x4 RelativePose(SceneObject o, SceneObject body)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        for (SceneObject? cur = o; cur != null && cur != body; cur = cur.Parent)
        {
            m *= Matrix4x4.CreateScale(cur.LocalScale) * Matrix4x4.CreateFromQuaternion(cur.LocalRotation) * Matrix4x4.CreateTranslation(cur.LocalPosition);
        }

        return m;
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    private void SyncColliderPoses()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.Shape == null) continue;
            if (c.StaticBody != null)
            {
                if (c.Object.PoseVersion == c.StaticPoseVersion) continue;
                c.StaticPoseVersion = c.Object.PoseVersion;
                if (Collider.Abs(c.Object.LossyScale) != c.BuiltScale)
                {
                    Detach(c);
                    Attach(c);
                    continue;
                }

                c.WorldCenterPose(out JVector pos, out JQuaternion rot, out _);
                c.StaticBody.Position = pos;
                c.StaticBody.Orientation = rot;
            }
            else if (c.Owner != null && c.Object != c.Owner.Object)
            {
                // A collider child moved by code: rebuild its part of the compound body.
                Matrix4x4 rel = RelativePose(c.Object, c.Owner.Object);
                if (!Near(rel, c.RelativePose))
                {
                    RigidBody owner = c.Owner;
                    Detach(c);
                    c.Owner = owner;
                    Attach(c);
                }
            }
        }
    }

    private void SyncBodies(float dt)
    {
        // Dynamic bodies first, so kinematic children can follow their predicted pose.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                RigidBody rb = _bodies[i];
                JBody b = rb.Body!;
                if (rb.isKinematic != (pass == 1)) continue;
                rb.ApplySettings(dt);
                SceneObject o = rb.Object;
                if (!rb.isKinematic)
                {
                    if (o.PoseVersion != rb.SeenPoseVersion)
                    {
                        rb.SeenPoseVersion = o.PoseVersion;
                        b.Position = o.TransformPoint(rb.centerOfMass).ToJ();
                        b.Orientation = o.Rotation.ToJ();
                        b.Velocity = JVector.Zero;
                        b.AngularVelocity = JVector.Zero;
                        b.SetActivationState(true);
                        Release(rb);
                    }

                    continue;
                }

                DriveKinematic(rb, b, dt);
            }
        }
    }

    private static void DriveKinematic(RigidBody rb, JBody b, float dt)
    {
        SceneObject o = rb.Object;
        Vector3 targetPos = o.TransformPoint(rb.centerOfMass);
        Quaternion targetRot = o.Rotation;
        RigidBody? anc = rb.DynamicAncestor;
        if (anc?.Body is { } ab && ab.IsActive)
        {
            // Follow where the carrying body will be at the end of this step, not where it was.
            Vector3 pb = ab.Position.ToN();
            Quaternion rbq = ab.Orientation.ToN();
            Quaternion inv = Quaternion.Conjugate(rbq);
            Vector3 relP = Vector3.Transform(targetPos - pb, inv);
            Quaternion relR = inv * targetRot;
            Vector3 w = ab.AngularVelocity.ToN();
            Vector3 pb2 = pb + ab.Velocity.ToN() * dt;
            Quaternion rb2 = Integrate(rbq, w, dt);
            targetPos = pb2 + Vector3.Transform(relP, rb2);
            targetRot = Quaternion.Normalize(rb2 * relR);
        }

        Vector3 cur = b.Position.ToN();
        bool first = rb.SeenPoseVersion < 0;
        if (first || (targetPos - cur).LengthSquared() > 25f)
        {
            b.Position = targetPos.ToJ();
            b.Orientation = targetRot.ToJ();
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.SeenPoseVersion = o.PoseVersion;
            return;
        }

        rb.SeenPoseVersion = o.PoseVersion;
        b.Velocity = ((targetPos - cur) / dt).ToJ();
        b.AngularVelocity = AngularVelocityToward(b.Orientation.ToN(), targetRot, dt).ToJ();
        if (!b.IsActive) b.SetActivationState(true);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in dt.</summary>
    private static Vector3 AngularVelocityToward(Quaternion from, Quaternion to, float dt)
    {
        Quaternion q = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf <= 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, q.W);
        return new Vector3(q.X, q.Y, q.Z) / sinHalf * (angle / dt);
    }

    // Friction alone keeps a box on moving forks only just: a hard turn at top speed or a full-brake stop can
    // shake it loose. So a box that has sat still on a carried kinematic part (the forklift's lift) for a few
    // steps is held: each step it gets the velocity that keeps it where it sits on the lift, and it stays a
    // dynamic body that still collides. It is let go when it comes down on something else (the forks set it
    // down on the floor or a shelf), when it is knocked (its velocity strays from the one it was given), when
    // it drifts off its place, leaves the forks, or is moved by code.

    private const int HoldAfterSteps = 5;
    private const float HoldRestSpeed = 0.15f;
    private const float KnockSpeed = 1.5f;
    private const float HoldDrift = 0.2f;
    private const float BelowCos = 0.7f;

    private static void Release(RigidBody rb)
    {
        rb.HeldBy = null;
        rb.RestSteps = 0;
        rb.MissSteps = 0;
    }

    private void UpdateHolds(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            JBody b = rb.Body!;
            if (rb.isKinematic || rb.Wheels.Count > 0 || rb.DynamicAncestor != null || b.MotionType != MotionType.Dynamic)
            {
                if (rb.HeldBy != null || rb.RestSteps != 0) Release(rb);
                continue;
            }

            RigidBody? carrier = ScanContacts(rb, b, out bool onOther);
            if (rb.HeldBy is { } held)
            {
                if (!held.Registered || held.Body == null || !held.isKinematic || onOther)
                {
                    Release(rb);
                    continue;
                }

                rb.MissSteps = carrier == held ? 0 : rb.MissSteps + 1;
                if (rb.MissSteps > 3 || (b.IsActive && (b.Velocity.ToN() - rb.HoldVelocity).Length() > KnockSpeed))
                {
                    Release(rb);
                    continue;
                }

                Follow(rb, b, held.Body, dt);
                continue;
            }

            if (carrier == null || onOther || carrier.Body == null)
            {
                rb.RestSteps = 0;
                continue;
            }

            JBody cb = carrier.Body;
            Vector3 r = b.Position.ToN() - cb.Position.ToN();
            Vector3 carrierVel = cb.Velocity.ToN() + Vector3.Cross(cb.AngularVelocity.ToN(), r);
            if ((b.Velocity.ToN() - carrierVel).Length() > HoldRestSpeed)
            {
                rb.RestSteps = 0;
                continue;
            }

            if (++rb.RestSteps < HoldAfterSteps) continue;
            Quaternion inv = Quaternion.Conjugate(cb.Orientation.ToN());
            rb.HeldBy = carrier;
            rb.MissSteps = 0;
            rb.HoldRelPos = Vector3.Transform(r, inv);
            rb.HoldRelRot = Quaternion.Normalize(inv * b.Orientation.ToN());
            Follow(rb, b, cb, dt);
        }
    }

    /// <summary>Looks through the body's contacts: the carried kinematic part it rests on from above, if any, and
    /// whether it also rests on anything outside that part's vehicle. A box on the forks that only touches a rack
    /// beam, a neighbour pallet or the floor from above still rests on the forks: it counts as resting on that other
    /// thing only once the other thing takes at least as much of its weight as the forks do (the forks came down and
    /// set it there), or when nothing of the forks is under it.</summary>
    private static RigidBody? ScanContacts(RigidBody rb, JBody b, out bool onOther)
    {
        onOther = false;
        RigidBody? carrier = null;
        float cy = b.Position.Y;
        float carrierWeight = 0f, otherWeight = 0f;
        bool otherBelow = false;
        foreach (Arbiter arb in b.Contacts)
        {
            _ = WeightBelow(arb, cy, out bool below);
            if (!below) continue;
            JBody other = arb.Body1 == b ? arb.Body2 : arb.Body1;
            RigidBody? orb = other.Tag as RigidBody;
            if (orb != null && orb.isKinematic && orb.DynamicAncestor != null)
            {
                // Contacts come in hash order: of two carriers take the older body, the same one every run.
                if (carrier == null || other.RigidBodyId < carrier.Body!.RigidBodyId) carrier = orb;
                continue;
            }

            if (orb != null && orb.Group != null && orb.Group == rb.Group) continue;
            otherBelow = true;
        }

        if (!otherBelow) return carrier;
        foreach (Arbiter arb in b.Contacts)
        {
            float weight = WeightBelow(arb, cy, out bool below);
            if (!below) continue;
            JBody other = arb.Body1 == b ? arb.Body2 : arb.Body1;
            RigidBody? orb = other.Tag as RigidBody;
            if (carrier != null && orb != null && (orb == carrier || (carrier.Group != null && orb.Group == carrier.Group)))
            {
                // the carrier's own vehicle (the forks, the carriage) holds the box up
                if (orb == carrier) carrierWeight += weight;
                continue;
            }

            if (orb != null && orb.Group != null && orb.Group == rb.Group) continue;
            otherWeight += weight;
        }

        onOther = carrier == null || otherWeight >= carrierWeight;
        return carrier;
    }

    /// <summary>The normal impulse of an arbiter's contacts that lie under the body's centre and push it up (its
    /// share of the weight in the last substep); <paramref name="below"/> says whether there are any.</summary>
    private static float WeightBelow(Arbiter arb, float cy, out bool below)
    {
        below = false;
        float weight = 0f;
        ref ContactData cd = ref arb.Handle.Data;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (ContactData.MaskContact0 << k)) == 0) continue;
            ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            float py = arb.Body1.Position.Y + c.RelativePosition1.Y;
            if (py < cy - 0.02f && MathF.Abs(c.Normal.Y) > BelowCos)
            {
                below = true;
                weight += MathF.Abs(c.Impulse);
            }
        }

        return weight;
    }

    /// <summary>Gives a held body the velocity that brings it to its place on the carrier's end-of-step pose.</summary>
    private static void Follow(RigidBody rb, JBody b, JBody cb, float dt)
    {
        Quaternion cr = cb.Orientation.ToN();
        Vector3 cp2 = cb.Position.ToN() + cb.Velocity.ToN() * dt;
        Quaternion cr2 = Integrate(cr, cb.AngularVelocity.ToN(), dt);
        Vector3 cur = b.Position.ToN();
        Quaternion curRot = b.Orientation.ToN();
        // Where it should be now, to notice it drifting off its place.
        Vector3 now = cb.Position.ToN() + Vector3.Transform(rb.HoldRelPos, cr);
        if ((now - cur).Length() > HoldDrift)
        {
            Release(rb);
            return;
        }

        Vector3 targetPos = cp2 + Vector3.Transform(rb.HoldRelPos, cr2);
        Quaternion targetRot = Quaternion.Normalize(cr2 * rb.HoldRelRot);
        Vector3 v = (targetPos - cur) / dt;
        Vector3 w = AngularVelocityToward(curRot, targetRot, dt);
        if (!b.IsActive && v.LengthSquared() < 1e-6f && w.LengthSquared() < 1e-6f)
        {
            rb.HoldVelocity = Vector3.Zero;
            return;   // carrier parked: let the box sleep where it is
        }

        b.Velocity = v.ToJ();
        b.AngularVelocity = w.ToJ();
        rb.HoldVelocity = v;
        if (!b.IsActive) b.SetActivationState(true);
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        float a = w.Length() * dt;
        if (a < 1e-9f) return q;
        Quaternion d = Quaternion.CreateFromAxisAngle(w / w.Length(), a);
        return Quaternion.Normalize(d * q);
    }

    private void SyncWheels()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            for (int k = 0; k < rb.WheelComponents.Count; k++) rb.WheelComponents[k].SyncState(rb);
        }
    }

    private void OnPreSubStep(TimeStep ts) => PreSubStep(ts.SubstepDt);

    private void PreSubStep(float dt)
    {
        JVector g = _world.Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            if (rb.Wheels.Count == 0 || rb.isKinematic) continue;
            WheelSolver.SubStep(rb.Body!, rb.Wheels, dt, g, rb.HoldStill, this);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            JBody b = rb.Body!;
            if (rb.isKinematic || !b.IsActive) continue;
            Quaternion r = b.Orientation.ToN();
            Vector3 p = b.Position.ToN() - Vector3.Transform(rb.centerOfMass * Collider.Abs(rb.Object.LossyScale), r);
            rb.Object.SetWorldPoseFromPhysics(p, r);
            for (int k = 0; k < rb.WheelComponents.Count; k++) rb.WheelComponents[k].AfterStep();
        }
    }

    /// <summary>Nearest solid collider on the segment from → to on the layers of the mask (triggers skipped, and a
    /// collider the segment starts inside).</summary>
    public bool LineCast(Vector3 from, Vector3 to, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (_topologyDirty && !_inStep) RebuildTopology();
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-7f) return false;
        _lineMask = layerMask;
        bool ok = _world.DynamicTree.RayCast(from.ToJ(), d.ToJ(), 1f, _linePre, _linePost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!ok || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out Collider? c)) return false;
        hit.point = from + d * lambda;
        hit.normal = normal.ToN();
        hit.collider = c;
        hit.distance = len * lambda;
        return true;
    }

    private bool LinePre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out Collider? c)) return false;
        return (_lineMask & (1 << c.Object.Layer)) != 0 && c.Object.ActiveInHierarchy;
    }

    private bool LinePost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Loose things lighter than this (a traffic cone, a crate, a person) are no ground for a wheel: the vehicle's body
    /// pushes them aside. Rolled onto, a knocked-over cone lifted a van's corner by a metre and tipped it against the fence.
    /// </summary>
    internal const float WheelGroundMinMass = 100f;

    private bool WheelPre(IDynamicTreeProxy proxy)
    {
        // A shape on a body belongs to a collider whose group is its body's group; a static shape has none.
        // Reading it off the body's tag spares a lookup for every tree node the wheel's ray visits.
        if (proxy is not RigidBodyShape s) return false;
        object? tag = s.RigidBody.Tag;
        if (tag is RigidBody rb)
        {
            return (rb.Group == null || rb.Group != _castGroup) && (rb.isKinematic || rb.mass >= WheelGroundMinMass);
        }

        return tag is Collider;
    }

    bool IWheelRayCaster.CastWheel(JBody self, in JVector origin, in JVector dir, out float lambda, out JVector normal, out object? hitTag)
    {
        RigidBody? rb = self.Tag as RigidBody;
        _castGroup = rb?.Group ?? rb;
        bool ok = _world.DynamicTree.RayCast(origin, dir, 1f, _wheelPre, null, out IDynamicTreeProxy? proxy, out normal, out lambda);
        if (!ok || proxy is not RigidBodyShape s) hitTag = null;
        else if (s.RigidBody.Tag is Collider alone) hitTag = alone; // a static body carries its one collider
        else hitTag = _shapeOwner.TryGetValue(s.ShapeId, out Collider? c) ? c : null;
        return ok;
    }

    private void PollTriggers()
    {
        _stamp++;
        int n = _triggers.Count;
        if (_trigPose.Length < n)
        {
            Array.Resize(ref _trigPose, Math.Max(n, _trigPose.Length * 2));
        }

        // each trigger's pose and bounds once per poll: the trigger pairs below read them many times
        for (int i = 0; i < n; i++)
        {
            Collider t = _triggers[i];
            ref TriggerPose tp = ref _trigPose[i];
            tp.Live = t.Object.ActiveInHierarchy && !t.IsDestroyed;
            if (!tp.Live) continue;
            t.WorldCenterPose(out tp.Pos, out tp.Rot, out tp.Scale);
            tp.Box = t.TriggerBounds(tp.Rot, tp.Pos, tp.Scale);
        }

        for (int i = 0; i < n; i++)
        {
            Collider t = _triggers[i];
            ref TriggerPose tp = ref _trigPose[i];
            if (!tp.Live) continue;
            _query.Clear();
            _world.DynamicTree.Query(_query, tp.Box);
            for (int q = 0; q < _query.Count; q++)
            {
                if (_query[q] is not RigidBodyShape s) continue;
                // a trigger of no body never pairs with static geometry: skip the ground and the racks at once
                if (t.Owner == null && s.RigidBody.MotionType == MotionType.Static) continue;
                if (!_shapeOwner.TryGetValue(s.ShapeId, out Collider? o)) continue;
                if (!Pairable(t, o)) continue;
                JBody ob = s.RigidBody;
                if (!t.OverlapsShape(s, ob.Orientation, ob.Position, tp.Rot, tp.Pos, tp.Scale)) continue;
                Touch(t, o);
            }

            for (int j = i + 1; j < n; j++)
            {
                ref TriggerPose up = ref _trigPose[j];
                if (!up.Live || JBoundingBox.Disjoint(tp.Box, up.Box)) continue;
                Collider u = _triggers[j];
                if (!Pairable(t, u)) continue;
                if (!t.OverlapsTrigger(u, tp.Rot, tp.Pos, tp.Scale, up.Rot, up.Pos, up.Scale)) continue;
                Touch(t, u);
            }
        }
    }

    private struct TriggerPose
    {
        public bool Live;
        public JVector Pos;
        public JQuaternion Rot;
        public Vector3 Scale;
        public JBoundingBox Box;
    }

    private TriggerPose[] _trigPose = new TriggerPose[32];

    private static bool Pairable(Collider a, Collider b)
    {
        if (a == b) return false;
        if (a.Owner == null && b.Owner == null) return false;
        if (a.Group != null && a.Group == b.Group) return false;
        return PhysicsLayers.Collide(a.Object.Layer, b.Object.Layer);
    }

    private void Touch(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        long key = ((long)a.Id << 32) | (uint)b.Id;
        if (_pairs.TryGetValue(key, out TriggerPair? p))
        {
            if (p.Stamp != _stamp)
            {
                p.Stamp = _stamp;
                p.IsNew = false;
            }

            return;
        }

        p = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
        p.A = a;
        p.B = b;
        p.BodyObjA = a.Owner?.Object;
        p.BodyObjB = b.Owner?.Object;
        p.TopObjA = a.Group?.Object;
        p.TopObjB = b.Group?.Object;
        p.Stamp = _stamp;
        p.IsNew = true;
        p.Key = key;
        _pairs.Add(key, p);
        _pairOrder.Add(p);
    }

    private void DeliverTriggers()
    {
        _enter.Clear();
        _stay.Clear();
        _leave.Clear();
        int kept = 0;
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            TriggerPair p = _pairOrder[i];
            if (p.Stamp != _stamp)
            {
                _leave.Add(p);
                _pairs.Remove(p.Key);
                continue;
            }

            if (p.IsNew) _enter.Add(p);
            else _stay.Add(p);
            _pairOrder[kept++] = p;
        }

        _pairOrder.RemoveRange(kept, _pairOrder.Count - kept);
        for (int i = 0; i < _enter.Count; i++) Deliver(_enter[i], 0);
        for (int i = 0; i < _stay.Count; i++) Deliver(_stay[i], 1);
        for (int i = 0; i < _leave.Count; i++)
        {
            TriggerPair p = _leave[i];
            Deliver(p, 2);
            p.A = null!;
            p.B = null!;
            p.BodyObjA = p.BodyObjB = p.TopObjA = p.TopObjB = null;
            _pairPool.Push(p);
        }
    }

    private void Deliver(TriggerPair p, int kind)
    {
        Notify(p.A, p.BodyObjA, p.TopObjA, p.B, kind);
        Notify(p.B, p.BodyObjB, p.TopObjB, p.A, kind);
    }

    /// <summary>Tells the collider's own object, its body's object and, for a body carried by another body (the
    /// forklift's lift part), the carrying vehicle's object.</summary>
    private void Notify(Collider self, SceneObject? bodyObj, SceneObject? topObj, Collider other, int kind)
    {
        SceneObject o = self.Object;
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return;
        NotifyObject(o, other, kind);
        if (bodyObj != null && bodyObj != o && !bodyObj.IsDestroyed && bodyObj.ActiveInHierarchy) NotifyObject(bodyObj, other, kind);
        if (topObj != null && topObj != o && topObj != bodyObj && !topObj.IsDestroyed && topObj.ActiveInHierarchy) NotifyObject(topObj, other, kind);
    }

    private void NotifyObject(SceneObject o, Collider other, int kind)
    {
        int start = _callBuffer.Count;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].HearsTriggers) _callBuffer.Add(comps[i]);
        }

        int end = _callBuffer.Count;
        for (int i = start; i < end; i++)
        {
            Component c = _callBuffer[i];
            if (c.IsDestroyed) continue;
            IAllocationProbe? probe = _engine.AllocationProbe;
            long mark = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (kind)
                {
                    case 0: c.CallTriggerEnter(other); break;
                    case 1: c.CallTriggerStay(other); break;
                    default: c.CallTriggerLeave(other); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, kind == 0 ? "trigger enter" : kind == 1 ? "trigger stay" : "trigger leave", ex);
            }

            if (probe != null && GC.GetAllocatedBytesForCurrentThread() > mark)
            {
                probe.Allocated("trigger", c, GC.GetAllocatedBytesForCurrentThread() - mark);
            }
        }

        _callBuffer.RemoveRange(start, end - start);
    }

    public void Dispose() => _world.Dispose();

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (!owner._shapeOwner.TryGetValue(sa.ShapeId, out Collider? a) || !owner._shapeOwner.TryGetValue(sb.ShapeId, out Collider? b)) return true;
            if (a.Group != null && a.Group == b.Group) return false;
            return PhysicsLayers.Collide(a.Object.Layer, b.Object.Layer);
        }
    }
}
