using System.Numerics;
using DepotShift.Platform.Physics;

namespace DepotShift.Platform.Vehicles;

/// <summary>What a wheel stands on.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Collider? collider;
    /// <summary>Suspension force, N.</summary>
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
}
