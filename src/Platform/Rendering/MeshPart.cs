using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>One piece of a combined mesh: its geometry, where it sits in the combined mesh, and its vertex colour.</summary>
public readonly record struct MeshPart(MeshData Mesh, Matrix4x4 Local, Rgba Color);
