using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// A named mesh and the recipe that makes it. The geometry is built on first use (from any thread) and then kept.
/// Size is the full extent: X width, Y height, Z depth; round shapes take X as the diameter.
/// </summary>
public sealed class MeshAsset
{
    private readonly Lazy<MeshData> _data;

    public MeshAsset(string name, MeshShape shape, Vector3 size, int segments = 12, float bevel = 0.08f)
    {
        if (shape is MeshShape.Combined or MeshShape.Custom)
        {
            throw new ArgumentException("use the parts or data constructor for " + shape, nameof(shape));
        }

        Name = name;
        Shape = shape;
        Size = size;
        Segments = segments;
        Bevel = bevel;
        _data = new Lazy<MeshData>(BuildShape, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public MeshAsset(string name, IReadOnlyList<MeshAssetPart> parts)
    {
        Name = name;
        Shape = MeshShape.Combined;
        Parts = parts;
        _data = new Lazy<MeshData>(BuildCombined, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public MeshAsset(string name, MeshData data)
    {
        Name = name;
        Shape = MeshShape.Custom;
        _data = new Lazy<MeshData>(data);
        Size = data.BoundsSize;
    }

    public string Name { get; }
    public MeshShape Shape { get; }
    public Vector3 Size { get; }
    public int Segments { get; }
    public float Bevel { get; }
    public IReadOnlyList<MeshAssetPart>? Parts { get; }

    /// <summary>The geometry (built now if it was not yet).</summary>
    public MeshData Data => _data.Value;

    public bool IsBuilt => _data.IsValueCreated;

    public override string ToString() => "mesh:" + Name;

    private MeshData BuildShape() => Shape switch
    {
        MeshShape.Box => MeshGen.Box(Size),
        MeshShape.Plane => MeshGen.Plane(Size.X, Size.Z),
        MeshShape.Cylinder => MeshGen.Cylinder(Size.X, Size.Y, Segments),
        MeshShape.Cone => MeshGen.Cone(Size.X, Size.Y, Segments),
        MeshShape.Sphere => MeshGen.Sphere(Size.X, Segments, Math.Max(2, (Segments * 2) / 3)),
        MeshShape.Ramp => MeshGen.Ramp(Size),
        MeshShape.RoundedBox => MeshGen.RoundedBox(Size, Bevel),
        MeshShape.Capsule => MeshGen.Capsule(Size.X, Size.Y, Segments),
        _ => throw new InvalidOperationException("no generator for " + Shape),
    };

    private MeshData BuildCombined()
    {
        var parts = new MeshPart[Parts!.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = Parts[i];
            parts[i] = new MeshPart(p.Mesh.Data, p.Local, p.Color);
        }

        return MeshGen.Combine(parts);
    }
}
