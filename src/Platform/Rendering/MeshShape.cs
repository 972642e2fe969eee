namespace DepotShift.Platform.Rendering;

/// <summary>The generator a <see cref="MeshAsset"/> is built with.</summary>
public enum MeshShape
{
    Box,
    Plane,
    Cylinder,
    Cone,
    Sphere,
    Ramp,
    RoundedBox,
    Capsule,
    Combined,
    Custom,
}
