using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Game.World;

/// <summary>
/// Flips a box's main texture through <see cref="box_textures"/>, one picture every <see cref="limit"/> + 2 physics steps,
/// while enabled. The countdown and the picture index survive disabling, so a box picks up where it stopped.
/// Scene object: a <see cref="MeshRenderer"/> on this object (it takes its own material instance).
/// </summary>
public sealed class AnimatedTextures : Behaviour
{
    public TextureAsset?[] box_textures = Array.Empty<TextureAsset?>();
    public Material? mat;
    public int limit = 500;

    private int x;
    private int current_tex;

    protected override void OnStart() => mat = GetComponent<MeshRenderer>()?.OwnMaterial();

    public void enableEffect(bool val) => Enabled = val;

    protected override void OnPhysicsStep()
    {
        if (x < 0)
        {
            x = limit;
            if (current_tex >= box_textures.Length)
            {
                current_tex = 0;
            }

            if (mat != null && current_tex < box_textures.Length)
            {
                mat.MainTexture = box_textures[current_tex];
            }

            current_tex++;
        }
        else
        {
            x--;
        }
    }
}
