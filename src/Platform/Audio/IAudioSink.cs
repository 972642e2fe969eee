using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Audio;

/// <summary>Where sounds go: the desktop's audio device, or nothing in headless runs and tests.</summary>
public interface IAudioSink
{
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts, updates or stops a looping sound owned by <paramref name="owner"/>.</summary>
    void SetLoop(object owner, AudioClip? clip, float volume, float pitch, bool playing);
}
