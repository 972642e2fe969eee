using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Audio;

/// <summary>Keeps what was played, for tests and headless runs.</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    public List<string> Played { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add(clip.Name);

    public void SetLoop(object owner, AudioClip? clip, float volume, float pitch, bool playing)
    {
    }
}
