using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Game.World;

/// <summary>
/// Makes a goal marker pulse so it catches the eye: the glow of every renderer on the marker and below it swings from its
/// own value down to <see cref="low"/> times it and back, once every <see cref="period"/> seconds of game time (the pulse
/// holds while the game is paused). Scene object: a goal marker with mesh renderers on it or its children; each renderer
/// takes its own material at start.
/// </summary>
public sealed class MarkerPulse : Behaviour
{
    /// <summary>Seconds from bright to dim and back.</summary>
    public float period = 1.2f;

    /// <summary>The dimmest glow, as a share of each renderer's own glow.</summary>
    public float low = 0.35f;

    // made with the scene, so a marker that first shows during play finds its renderers without growing lists
    private readonly List<MeshRenderer> _renderers = new(8);
    private readonly List<Material> _materials = new(8);
    private readonly List<float> _glow = new(8);
    private float _phase;

    protected override void OnStart()
    {
        _renderers.Clear();
        Object.GetComponentsInChildren(_renderers, includeInactive: true);
        _materials.Clear();
        _glow.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            Material m = _renderers[i].OwnMaterial();
            _materials.Add(m);
            _glow.Add(m.Glow);
        }

        _renderers.Clear();
    }

    protected override void OnUpdate()
    {
        if (period <= 0f)
        {
            return;
        }

        _phase = (_phase + (Time.DeltaTime / period)) % 1f;
        float k = Level(_phase, low);
        for (int i = 0; i < _materials.Count; i++)
        {
            _materials[i].Glow = _glow[i] * k;
        }
    }

    /// <summary>The glow share at <paramref name="phase"/> (0..1 of a period): full at 0, <paramref name="low"/> at one half.</summary>
    public static float Level(float phase, float low) => low + ((1f - low) * 0.5f * (1f + MathF.Cos(2f * MathF.PI * phase)));
}
