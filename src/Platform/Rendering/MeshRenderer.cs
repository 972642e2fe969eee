using DepotShift.Platform.Core;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Draws <see cref="mesh"/> with <see cref="material"/> at its object's world pose. While enabled and active it is listed
/// in the scene's renderer registry, which the desktop renderer walks every frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshAsset? mesh;
    public Material? material;
    public bool castShadows = true;

    private List<MeshRenderer>? _joined;
    private bool _ownsMaterial;

    /// <summary>This renderer's own material: the first call swaps a shared material for a copy, later calls return that copy.</summary>
    public Material OwnMaterial()
    {
        if (!_ownsMaterial || material == null)
        {
            material = material?.Clone() ?? new Material();
            _ownsMaterial = true;
        }

        return material;
    }

    protected override void OnEnabled()
    {
        _joined = Scene.Registry<MeshRenderer>();
        _joined.Add(this);
    }

    protected override void OnDisabled()
    {
        if (_joined != null)
        {
            Scene.RemoveSame(_joined, this);
        }
        _joined = null;
    }
}
