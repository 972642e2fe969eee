using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Audio;

/// <summary>
/// A sound source on an object: one-shot clips at a volume, overlapping whatever plays, and an optional loop
/// (an engine hum) whose pitch code may change every frame.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnStart;
    public float pitch = 1f;

    private bool _playing;

    public bool IsPlaying => _playing;

    private IAudioSink? Sink => Object?.Engine?.GetService<IAudioSink>();

    /// <summary>Plays <paramref name="c"/> once at <paramref name="vol"/> times this source's volume.</summary>
    public void PlayOneShot(AudioClip? c, float vol = 1f)
    {
        if (c != null)
        {
            Sink?.PlayOneShot(c, Math.Clamp(vol * volume, 0f, 1f));
        }
    }

    public void Play()
    {
        _playing = true;
        if (!loop && clip != null)
        {
            PlayOneShot(clip);
            _playing = false;
        }
    }

    public void Stop() => _playing = false;

    protected override void OnStart()
    {
        if (playOnStart)
        {
            Play();
        }
    }

    protected override void OnLateUpdate()
    {
        if (loop)
        {
            Sink?.SetLoop(this, clip, volume, pitch, _playing);
        }
    }

    protected override void OnDisabled()
    {
        if (loop)
        {
            Sink?.SetLoop(this, clip, volume, pitch, false);
        }
    }
}
