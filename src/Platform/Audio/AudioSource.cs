using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Audio;

/// <summary>Where sounds go: the desktop's audio device, or nothing in headless runs and tests.</summary>
public interface IAudioSink
{
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts, updates or stops a looping sound owned by <paramref name="owner"/>.</summary>
    void SetLoop(object owner, AudioClip? clip, float volume, float pitch, bool playing);
}

/// <summary>Keeps what was played, for tests and headless runs.</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    public List<string> Played { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add(clip.Name);

    public void SetLoop(object owner, AudioClip? clip, float volume, float pitch, bool playing)
    {
    }
}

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
