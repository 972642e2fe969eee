using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Vehicles;

/// <summary>
/// The engine hum of a vehicle: a looping clip on the object's <see cref="AudioSource"/> whose pitch and volume follow the
/// vehicle's speed. It idles quietly while the vehicle is driven and falls silent while it is held by its handbrake.
/// </summary>
public sealed class EngineSound : Component
{
    public float idlePitch = 0.7f;
    public float topPitch = 1.9f;
    public float idleVolume = 0.25f;
    public float topVolume = 0.6f;

    private AudioSource? _source;
    private VehicleController? _vehicle;

    protected override void OnStart()
    {
        _source = GetComponent<AudioSource>();
        _vehicle = GetComponent<VehicleController>() ?? Object.GetComponentInParent<VehicleController>();
        if (_source != null)
        {
            _source.loop = true;
        }
    }

    protected override void OnUpdate()
    {
        if (_source == null || _vehicle == null)
        {
            return;
        }

        bool running = _vehicle.handbrakeInput < 0.5f;
        if (running != _source.IsPlaying)
        {
            if (running)
            {
                _source.Play();
            }
            else
            {
                _source.Stop();
            }
        }

        float top = _vehicle.topSpeed > 0.1f ? _vehicle.topSpeed : 20f;
        float t = Math.Clamp(MathF.Abs(_vehicle.Speed) / top, 0f, 1f);
        _source.pitch = idlePitch + ((topPitch - idlePitch) * t);
        _source.volume = idleVolume + ((topVolume - idleVolume) * t);
    }
}
