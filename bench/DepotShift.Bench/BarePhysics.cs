using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DepotShift.Bench;

/// <summary>
/// The physics bench's world written straight on Jitter2, the yardstick for our physics layer: the same ground, racks,
/// crates, vehicles on four raycast wheels (each substep: a spring and damper, drive, and sideways grip solved in two
/// sequential-impulse passes with the body's effective mass, capped by the load: the work the game's wheels do), kinematic
/// traffic on waypoint loops with a sensing box that also sees static geometry, and static trigger volumes polled each step (a tree query and an exact
/// overlap test). No scene objects, components or pose copies: a loop over arrays.
/// </summary>
internal sealed class BarePhysics : IDisposable
{
    private readonly World _world = new();
    private readonly List<Car> _vehicles = new();
    private readonly List<Traffic> _traffic = new();
    private readonly List<(JBoundingBox Box, BoxShape Shape, JVector Centre)> _zones = new();
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly DynamicTree.RayCastFilterPre _wheelPre;
    private int _overlaps;

    public BarePhysics(int substeps)
    {
        _world.SubstepCount = substeps;
        _world.SolveMode = SolveMode.Deterministic; // as the game runs it: the same input gives the same pile of boxes
        _world.Gravity = new JVector(0, -9.81f, 0);
        _wheelPre = proxy => proxy is RigidBodyShape s && s.RigidBody.Tag is not Car;
        _world.PreSubStep += ts => SubStep(ts.SubstepDt);
    }

    public int Overlaps => _overlaps;

    public void StaticBox(JVector pos, JVector size)
    {
        RigidBody b = _world.CreateRigidBody();
        b.Position = pos;
        b.AddShape(new BoxShape(size.X, size.Y, size.Z));
        b.MotionType = MotionType.Static;
    }

    public void Crate(JVector pos, float mass)
    {
        RigidBody b = _world.CreateRigidBody();
        b.Position = pos;
        b.AddShape(new BoxShape(1f));
        b.SetMassInertia(mass);
    }

    public void Vehicle(JVector pos, float mass, float wheelBase, float track, float throttle, float steer)
    {
        RigidBody b = _world.CreateRigidBody();
        b.Position = pos + new JVector(0, 1.2f, 0);
        b.AddShape(new BoxShape(track + 0.2f, 1.2f, wheelBase + 1.2f));
        b.SetMassInertia(mass);
        var v = new Car(b, mass, throttle, steer);
        foreach (float z in new[] { wheelBase / 2, -wheelBase / 2 })
        {
            foreach (float x in new[] { -track / 2, track / 2 })
            {
                v.Mounts.Add(new JVector(x, 0.55f - 1.2f, z));
            }
        }

        b.Tag = v;
        _vehicles.Add(v);
    }

    public void TrafficLoop(float radius, float speed)
    {
        RigidBody b = _world.CreateRigidBody();
        b.Position = new JVector(radius, 0.75f, 0);
        b.AddShape(new BoxShape(1.8f, 1.5f, 4f));
        b.MotionType = MotionType.Kinematic;
        var t = new Traffic(b, radius, speed);
        for (int p = 0; p < 8; p++)
        {
            float a = p * MathF.PI / 4f;
            t.Points.Add(new JVector(MathF.Cos(a) * radius, 0.75f, MathF.Sin(a) * radius));
        }

        _traffic.Add(t);
    }

    public void Zone(JVector centre, JVector size)
    {
        JVector h = size * 0.5f;
        _zones.Add((new JBoundingBox(centre - h, centre + h), new BoxShape(size.X, size.Y, size.Z), centre));
    }

    /// <summary>One physics frame: traffic velocities, the step (wheels run in the substeps), then the trigger polls.</summary>
    public void Step(float dt)
    {
        foreach (Traffic t in _traffic)
        {
            JVector target = t.Points[t.Next];
            JVector d = target - t.Body.Position;
            d.Y = 0;
            float len = d.Length();
            if (len < 0.5f)
            {
                t.Next = (t.Next + 1) % t.Points.Count;
            }
            else
            {
                t.Body.Velocity = d * (t.Speed / len);
            }
        }

        _world.Step(dt, false);

        // triggers: the traffic sensors ahead of each car and the static zones, polled against the tree
        foreach (Traffic t in _traffic)
        {
            JVector fwd = JVector.Transform(new JVector(0, 0, 4f), t.Body.Orientation);
            JVector c = t.Body.Position + fwd;
            var box = new JBoundingBox(c - new JVector(1f, 0.75f, 2f), c + new JVector(1f, 0.75f, 2f));
            Poll(box, t.Sensor, c, t.Body);
        }

        foreach (var z in _zones)
        {
            Poll(z.Box, z.Shape, z.Centre, null);
        }
    }

    private void Poll(in JBoundingBox box, BoxShape shape, JVector centre, RigidBody? self)
    {
        _hits.Clear();
        _world.DynamicTree.Query(_hits, box);
        for (int i = 0; i < _hits.Count; i++)
        {
            // a moving sensor sees static geometry too (the game's triggers do); a static zone only moving bodies
            if (_hits[i] is not RigidBodyShape other || other.RigidBody == self || (self == null && other.RigidBody.MotionType == MotionType.Static))
            {
                continue;
            }

            RigidBody ob = other.RigidBody;
            if (NarrowPhase.Overlap(shape, other, JQuaternion.Identity, ob.Orientation, centre, ob.Position))
            {
                _overlaps++;
            }
        }
    }

    private void SubStep(float dt)
    {
        foreach (Car v in _vehicles)
        {
            RigidBody b = v.Body;
            ref RigidBodyData data = ref b.Data;
            JMatrix rot = JMatrix.CreateFromQuaternion(data.Orientation);
            JVector pos = data.Position;
            JVector up = JVector.Transform(JVector.UnitY, rot);
            JVector fwd = JVector.Transform(JVector.UnitZ, rot);
            for (int w = 0; w < v.Mounts.Count; w++)
            {
                ref Tyre t = ref v.Tyres[w];
                t.Grounded = false;
                JVector origin = pos + JVector.Transform(v.Mounts[w], rot);
                JVector dir = up * -0.9f;
                if (!_world.DynamicTree.RayCast(origin, dir, 1f, _wheelPre, null, out _, out JVector normal, out float lambda))
                {
                    continue;
                }

                // spring and damper along the body's up at the hit point
                float compression = 1f - lambda;
                JVector hit = origin + (dir * lambda);
                JVector r = hit - pos;
                JVector pointVel = data.Velocity + JVector.Cross(data.AngularVelocity, r);
                float load = MathF.Max(0f, ((compression * 20f) - (JVector.Dot(pointVel, up) * 2f)) * v.Mass); // stiffness and damping per kilogram
                b.ApplyImpulse(up * (load * dt), hit, false);

                // the tyre's frame on the ground: front wheels turned by the steering angle about the body's up axis
                JQuaternion turn = w < 2 ? JQuaternion.CreateFromAxisAngle(up, v.Steer * 0.5f) : JQuaternion.Identity;
                JVector heading = JVector.Transform(fwd, turn);
                heading -= normal * JVector.Dot(heading, normal);
                if (heading.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                heading = JVector.Normalize(heading);
                JVector side = JVector.Normalize(JVector.Cross(normal, heading));
                // grip acts at the centre of mass height, with the effective mass of the body along each axis
                JVector p = hit + (up * JVector.Dot(pos - hit, up));
                JVector rp = p - pos;
                t.Grounded = true;
                t.P = p;
                t.Heading = heading;
                t.Side = side;
                t.MassAlong = EffectiveMass(ref data, rp, heading);
                t.MassAcross = EffectiveMass(ref data, rp, side);
                t.MaxGrip = load * dt; // a friction coefficient of 1 on the load
                t.Grip = 0f;
                float drive = MathF.Abs(JVector.Dot(data.Velocity, heading)) < 6f ? v.Throttle * v.Mass * 0.75f * dt : 0f; // up to a yard speed of 6 m/s
                t.Drive = Math.Clamp(drive, -t.MaxGrip, t.MaxGrip);
            }

            // drive first, then the sideways grip as a small sequential-impulse solve (two passes)
            for (int w = 0; w < v.Tyres.Length; w++)
            {
                ref Tyre t = ref v.Tyres[w];
                if (t.Grounded && t.Drive != 0f)
                {
                    b.ApplyImpulse(t.Heading * t.Drive, t.P, false);
                }
            }

            for (int pass = 0; pass < 2; pass++)
            {
                for (int w = 0; w < v.Tyres.Length; w++)
                {
                    ref Tyre t = ref v.Tyres[w];
                    if (!t.Grounded)
                    {
                        continue;
                    }

                    JVector vp = data.Velocity + JVector.Cross(data.AngularVelocity, t.P - data.Position);
                    float old = t.Grip;
                    float next = Math.Clamp(old - (JVector.Dot(vp, t.Side) * t.MassAcross), -t.MaxGrip, t.MaxGrip);
                    if (next != old)
                    {
                        t.Grip = next;
                        b.ApplyImpulse(t.Side * (next - old), t.P, false);
                    }
                }
            }
        }
    }

    private static float EffectiveMass(ref RigidBodyData data, JVector r, JVector n)
    {
        JVector rn = JVector.Cross(r, n);
        JVector im = data.InverseMassVector;
        float k = (n.X * n.X * im.X) + (n.Y * n.Y * im.Y) + (n.Z * n.Z * im.Z) + JVector.Dot(rn, JVector.Transform(rn, data.InverseInertiaWorld));
        return k > 1e-9f ? 1f / k : 0f;
    }

    private struct Tyre
    {
        public bool Grounded;
        public JVector P, Heading, Side;
        public float MassAlong, MassAcross, MaxGrip, Grip, Drive;
    }

    public void Dispose() => _world.Dispose();

    private sealed class Car(RigidBody body, float mass, float throttle, float steer)
    {
        public readonly RigidBody Body = body;
        public readonly float Mass = mass, Throttle = throttle, Steer = steer;
        public readonly List<JVector> Mounts = new(4);
        public readonly Tyre[] Tyres = new Tyre[4];
    }

    private sealed class Traffic(RigidBody body, float radius, float speed)
    {
        public readonly RigidBody Body = body;
        public readonly float Radius = radius, Speed = speed;
        public readonly List<JVector> Points = new(8);
        public readonly BoxShape Sensor = new(2f, 1.5f, 4f);
        public int Next;
    }

    /// <summary>Builds the bench's world and warms it up.</summary>
    public static BarePhysics Create(int substeps, int warmup)
    {
        var bare = new BarePhysics(substeps);
        bare.StaticBox(new JVector(0, -0.5f, 0), new JVector(400, 1, 400));
        for (int i = 0; i < 60; i++)
        {
            float a = i * 0.1047f;
            bare.StaticBox(new JVector(MathF.Cos(a) * 90f, 1.5f, MathF.Sin(a) * 90f), new JVector(2, 3, 1));
        }

        for (int s = 0; s < 6; s++)
        {
            for (int k = 0; k < 5; k++)
            {
                bare.Crate(new JVector(-30 + (s * 3f), 0.5f + (k * 1.01f), 40f), 30f);
            }
        }

        bare.Vehicle(new JVector(-40, 0, -20), 6000f, 4.2f, 2f, 0.5f, 0.6f);
        bare.Vehicle(new JVector(40, 0, -20), 2200f, 3f, 1.7f, 0.5f, 0.6f);
        bare.Vehicle(new JVector(-20, 0, 20), 2500f, 1.4f, 1.1f, -0.6f, 0.6f);
        bare.Vehicle(new JVector(20, 0, 20), 2200f, 3f, 1.7f, 0.5f, 0.6f);
        for (int t = 0; t < 6; t++)
        {
            bare.TrafficLoop(60f + (t * 4f), 7f);
        }

        for (int i = 0; i < 12; i++)
        {
            bare.Zone(new JVector(-33 + (i % 6 * 3f), 0.5f, i < 6 ? 40f : 20f), new JVector(2.5f, 1f, 2.5f));
        }

        for (int i = 0; i < warmup; i++)
        {
            bare.Step(0.02f);
        }

        return bare;
    }

    /// <summary>A line about the world's state (for the bench's log: the cars must be driving, the triggers hit).</summary>
    public string Describe()
    {
        int awake = 0;
        foreach (RigidBody b in _world.RigidBodies)
        {
            if (b.IsActive && b.MotionType != MotionType.Static)
            {
                awake++;
            }
        }

        float speed = 0f;
        foreach (Car c in _vehicles)
        {
            speed += c.Body.Velocity.Length() / _vehicles.Count;
        }

        return "bare: bodies=" + _world.RigidBodies.Count + " awake=" + awake + " mean_vehicle_speed=" + speed.ToString("F1") + " trigger_overlaps=" + Overlaps;
    }
}
