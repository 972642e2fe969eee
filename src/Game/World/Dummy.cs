using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Game.World;

/// <summary>
/// Runs the material float "_Level" up in a loop at 0.6 a second of unscaled time (0.01 a frame at 60 FPS, so it keeps
/// going while paused): the first pass from −1.00, every later pass from −0.20, always up to 1.30.
/// Scene object: a <see cref="MeshRenderer"/> on this object (it takes its own material instance).
/// </summary>
public sealed class Dummy : Behaviour
{
    public SceneObject? obj;

    private float val = -100f;
    private Material? _mat;

    protected override void OnStart()
    {
        obj = Object;
        _mat = obj.GetComponent<MeshRenderer>()?.OwnMaterial();
    }

    protected override void OnUpdate()
    {
        if (val > 130f)
        {
            val = -20f;
        }

        _mat?.SetFloat("_Level", val / 100f);
        // val is in hundredths: one a frame at 60 FPS
        val += 60f * Time.UnscaledDeltaTime;
    }
}
