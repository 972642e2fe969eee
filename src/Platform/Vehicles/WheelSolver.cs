using DepotShift.Platform.Physics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace DepotShift.Platform.Vehicles;

/// <summary>
/// Raycast wheels on one rigid body. Runs once per solver substep (PreSubStep), so impulses land in the same
/// step they are computed (AddForce would land a step late). The tyre forces act at the height of the body's
/// centre of mass, which keeps the lateral grip from rolling the body over in a hard turn.
/// </summary>
internal static class WheelSolver
{
    /// <summary>One substep for the wheels of a body. <paramref name="hold"/> holds the body still: contact
    /// velocity is cancelled at every grounded wheel, with the tangential pull of gravity fed forward.</summary>
    public static void SubStep(RigidBody body, List<WheelState> wheels, float dt, JVector gravity, bool hold, IWheelRayCaster caster)
    {
        if (!body.IsActive || body.MotionType != MotionType.Dynamic || dt <= 0f) return;
        ref RigidBodyData data = ref body.Data;
        JMatrix rot = JMatrix.CreateFromQuaternion(data.Orientation);
        JVector pos = data.Position;
        JVector bodyUp = JVector.Transform(JVector.UnitY, rot);
        float g = gravity.Length();
        int count = wheels.Count;
        int iterations = 1;

        for (int i = 0; i < count; i++)
        {
            WheelState w = wheels[i];
            w.Grounded = false;
            w.Load = 0f;
            w.AccLat = 0f;
            w.AccLong = 0f;
            if (!w.Enabled) { w.Compression = 0f; continue; }
            if (w.Iterations > iterations) iterations = w.Iterations;

            JVector anchor = pos + JVector.Transform(w.LocalAnchor.ToJ(), rot);
            JQuaternion mount = JQuaternion.Multiply(data.Orientation, w.LocalRotation.ToJ());
            JVector up = JVector.Transform(JVector.UnitY, mount);
            float travel = MathF.Max(0.001f, w.SuspensionDistance);
            float length = travel + w.Radius;
            JVector dir = -up * length;
            if (!caster.CastWheel(body, anchor, dir, out float lambda, out JVector normal, out object? tag))
            {
                w.Compression = 0f;
                w.HitTag = null;
                continue;
            }

            float dist = lambda * length;
            float compression = travel + w.Radius - dist;   // measured from full extension
            if (normal.LengthSquared() < 1e-6f) normal = up;
            JVector hit = anchor + dir * lambda;
            JVector r = hit - pos;
            JVector vp = data.Velocity + JVector.Cross(data.AngularVelocity, r);
            float compressionSpeed = -JVector.Dot(vp, up);

            JointSpring s = w.Spring;
            float force = w.SprungMass * g + s.spring * (compression - s.targetPosition * travel) + s.damper * compressionSpeed;
            if (compression > travel)
            {
                // Bump stop: the tyre itself takes the rest, stiff and well damped.
                float over = compression - travel;
                force += 20f * MathF.Max(s.spring, w.SprungMass * g / travel) * over + 4f * s.damper * MathF.Max(0f, compressionSpeed);
            }
            force = Math.Clamp(force, 0f, 50f * MathF.Max(1f, w.SprungMass) * MathF.Max(g, 1f));
            if (force > 0f)
            {
                JVector j = up * (force * dt);
                body.ApplyImpulse(j, hit, false);
            }

            w.Grounded = true;
            w.Compression = compression;
            w.Load = force;
            w.HitPoint = hit.ToN();
            w.HitNormal = normal.ToN();
            w.HitTag = tag;

            // Wheel frame on the ground plane.
            JQuaternion steer = JQuaternion.CreateRotationY(w.SteerAngle * (MathF.PI / 180f));
            JVector fw = JVector.Transform(JVector.UnitZ, JQuaternion.Multiply(mount, steer));
            fw -= normal * JVector.Dot(fw, normal);
            if (fw.LengthSquared() < 1e-8f) continue;
            fw = JVector.Normalize(fw);
            JVector side = JVector.Normalize(JVector.Cross(normal, fw));

            // Tyre forces act at the centre of mass height so grip never rolls the body.
            JVector p = hit + bodyUp * JVector.Dot(pos - hit, bodyUp);
            w.P = p; w.Fw = fw; w.Side = side; w.N = normal; w.Up = up;
            JVector rp = p - pos;
            w.MLong = EffectiveMass(body, ref data, rp, fw);
            w.MLat = EffectiveMass(body, ref data, rp, side);

            float vLong = JVector.Dot(vp, fw);
            float vLat = JVector.Dot(vp, side);
            w.RollSpeed = vLong;
            float load = force;
            float latSlip = vLat / MathF.Max(1f, MathF.Abs(vLong));
            w.SidewaysSlip = latSlip;
            // Sideways: the curve at the current slip, never more than the sideways peak.
            float latCoef = w.Sideways.Evaluate(latSlip);
            float latPeak = MathF.Max(w.Sideways.extremumValue, w.Sideways.asymptoteValue);
            w.MaxLat = MathF.Min(latCoef, latPeak) * w.Sideways.stiffness * load * dt;
            // Forward: drive and brake up to the forward peak; past it the tyre slides at the asymptote.
            float peak = w.Forward.extremumValue * w.Forward.stiffness * load * dt;
            float slide = w.Forward.asymptoteValue * w.Forward.stiffness * load * dt;
            float drive = w.Radius > 0f ? w.MotorTorque / w.Radius * dt : 0f;
            float brake = w.Radius > 0f ? MathF.Abs(w.BrakeTorque) / w.Radius * dt : 0f;
            if (w.AntiLock && MathF.Abs(drive) + brake > peak) brake = MathF.Max(0f, peak - MathF.Abs(drive));
            float demand = MathF.Abs(drive) + brake;
            w.ForwardSlip = peak > 0f ? MathF.Max(0f, demand - peak) / peak : (demand > 0f ? 1f : 0f);
            w.MaxLong = demand > peak ? slide : peak;
            w.DriveImpulse = Math.Clamp(drive, -w.MaxLong, w.MaxLong);
            w.BrakeCap = brake;
        }

        if (hold)
        {
            Hold(body, ref data, wheels, gravity, dt, pos);
            return;
        }

        // Drive impulses first, then the brake and sideways grip as a small sequential-impulse solve.
        for (int i = 0; i < count; i++)
        {
            WheelState w = wheels[i];
            if (!w.Grounded || w.DriveImpulse == 0f) continue;
            body.ApplyImpulse(w.Fw * w.DriveImpulse, w.P, false);
            w.AccLong = w.DriveImpulse;
        }

        int passes = Math.Clamp(iterations, 1, 8) * 2;
        for (int it = 0; it < passes; it++)
        {
            for (int i = 0; i < count; i++)
            {
                WheelState w = wheels[i];
                if (!w.Grounded) continue;
                JVector rp = w.P - data.Position;
                JVector vp = data.Velocity + JVector.Cross(data.AngularVelocity, rp);

                // Brake: oppose the rolling speed, never push the other way.
                if (w.BrakeCap > 0f)
                {
                    float vLong = JVector.Dot(vp, w.Fw);
                    float want = -vLong * w.MLong;
                    float oldB = w.AccLong;
                    float lo = w.DriveImpulse - w.BrakeCap, hi = w.DriveImpulse + w.BrakeCap;
                    float nb = Math.Clamp(oldB + want, MathF.Max(lo, -w.MaxLong), MathF.Min(hi, w.MaxLong));
                    float d = nb - oldB;
                    if (d != 0f)
                    {
                        w.AccLong = nb;
                        body.ApplyImpulse(w.Fw * d, w.P, false);
                        vp = data.Velocity + JVector.Cross(data.AngularVelocity, rp);
                    }
                }

                if (w.MaxLat > 0f)
                {
                    float vLat = JVector.Dot(vp, w.Side);
                    float want = -vLat * w.MLat;
                    float old = w.AccLat;
                    float nl = Math.Clamp(old + want, -w.MaxLat, w.MaxLat);
                    float d = nl - old;
                    if (d != 0f)
                    {
                        w.AccLat = nl;
                        body.ApplyImpulse(w.Side * d, w.P, false);
                    }
                }
            }
        }
    }

    private static void Hold(RigidBody body, ref RigidBodyData data, List<WheelState> wheels, JVector gravity, float dt, JVector pos)
    {
        int count = wheels.Count;
        for (int it = 0; it < 6; it++)
        {
            for (int i = 0; i < count; i++)
            {
                WheelState w = wheels[i];
                if (!w.Grounded) continue;
                JVector rp = w.P - data.Position;
                JVector vp = data.Velocity + JVector.Cross(data.AngularVelocity, rp);
                // The step adds gravity after this impulse: aim for the velocity that gravity then cancels.
                JVector gt = gravity - w.N * JVector.Dot(gravity, w.N);
                float targetLong = -JVector.Dot(gt, w.Fw) * dt;
                float targetLat = -JVector.Dot(gt, w.Side) * dt;
                float dLong = (targetLong - JVector.Dot(vp, w.Fw)) * w.MLong;
                float dLat = (targetLat - JVector.Dot(vp, w.Side)) * w.MLat;
                body.ApplyImpulse(w.Fw * dLong + w.Side * dLat, w.P, false);
            }
        }
        _ = pos;
    }

    private static float EffectiveMass(RigidBody body, ref RigidBodyData data, JVector r, JVector n)
    {
        JVector rn = JVector.Cross(r, n);
        JVector irn = JVector.Transform(rn, data.InverseInertiaWorld);
        JVector im = data.InverseMassVector;
        float k = n.X * n.X * im.X + n.Y * n.Y * im.Y + n.Z * n.Z * im.Z + JVector.Dot(rn, irn);
        _ = body;
        return k > 1e-9f ? 1f / k : 0f;
    }
}
