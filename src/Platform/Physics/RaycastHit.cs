using System.Numerics;

namespace DepotShift.Platform.Physics;

/// <summary>What a line cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public Collider collider;
    /// <summary>Distance from the start of the line to <see cref="point"/>.</summary>
    public float distance;
}
