using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>One piece of a combined mesh asset: another asset placed, turned, scaled and tinted.</summary>
public readonly record struct MeshAssetPart(MeshAsset Mesh, Vector3 Position, Quaternion Rotation, Vector3 Scale, Rgba Color)
{
    public MeshAssetPart(MeshAsset mesh, Vector3 position, Vector3 scale, Rgba color)
        : this(mesh, position, Quaternion.Identity, scale, color)
    {
    }

    public Matrix4x4 Local => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
