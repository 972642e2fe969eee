using Jitter2.LinearMath;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace DepotShift.Platform.Vehicles;

/// <summary>Ray query the wheel solver uses: from origin along dir (full length, lambda 0..1), skipping the
/// wheel's own vehicle. Returns the surface hit, if any.</summary>
internal interface IWheelRayCaster
{
    bool CastWheel(RigidBody self, in JVector origin, in JVector dir, out float lambda, out JVector normal, out object? hitTag);
}
