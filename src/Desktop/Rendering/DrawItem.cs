using System.Numerics;

namespace DepotShift.Desktop.Rendering;

/// <summary>One mesh to draw: its material and its world matrix (System.Numerics order, scale * rotation * translation).</summary>
public readonly record struct DrawItem(DepotShift.Platform.Rendering.MeshAsset Mesh, DepotShift.Platform.Rendering.Material Material, Matrix4x4 World, bool CastShadows = true);
