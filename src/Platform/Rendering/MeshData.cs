using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Triangle geometry ready for upload: one vertex per face corner (flat shading), counter-clockwise front faces,
/// 16-bit indices. Colours are per vertex (white when the mesh has none).
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Rgba[]? colors, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
        {
            throw new ArgumentException("vertex arrays differ in length");
        }

        if (positions.Length > ushort.MaxValue)
        {
            throw new ArgumentException("a mesh holds at most 65535 vertices, got " + positions.Length);
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("index count is not a multiple of 3");
        }

        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        if (positions.Length == 0)
        {
            min = max = Vector3.Zero;
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours, or null for all white.</summary>
    public Rgba[]? Colors { get; }

    public ushort[] Indices { get; }

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds the bounding box.</summary>
    public float BoundingRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
}
