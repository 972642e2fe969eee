using DepotShift.Platform.Audio;
using DepotShift.Platform.Rendering;

namespace DepotShift.Desktop.Audio;

/// <summary>The game's audio sources played through the raylib device: one-shots overlap, loops follow their source each frame.</summary>
public sealed class AudioBridge : IAudioSink, IDisposable
{
    private readonly AudioOut _out;
    private readonly Dictionary<object, AudioLoop> _loops = new(ReferenceEqualityComparer.Instance);

    public AudioBridge(AudioOut output)
    {
        _out = output;
    }

    /// <summary>The player's effects volume (0..1), on the one-shots and the engine hum.</summary>
    public float EffectsVolume { get; set; } = 1f;

    public void PlayOneShot(AudioClip clip, float volume) => _out.PlayOneShot(clip, volume * EffectsVolume);

    public void SetLoop(object owner, AudioClip? clip, float volume, float pitch, bool playing)
    {
        if (!_loops.TryGetValue(owner, out AudioLoop? loop))
        {
            if (!playing || clip == null)
            {
                return;
            }

            loop = _out.StartLoop(clip, volume * EffectsVolume, pitch);
            _loops[owner] = loop;
        }

        loop.Volume = volume * EffectsVolume;
        loop.Pitch = pitch;
        if (playing && !loop.IsPlaying)
        {
            loop.Play();
        }
        else if (!playing && loop.IsPlaying)
        {
            loop.Stop();
        }
    }

    /// <summary>The loop an owner plays, if it has started one.</summary>
    internal AudioLoop? LoopOf(object owner) => _loops.TryGetValue(owner, out AudioLoop? l) ? l : null;

    /// <summary>Call once per frame after the game's late step.</summary>
    public void Update() => _out.Update();

    public void Dispose()
    {
        foreach (AudioLoop l in _loops.Values)
        {
            l.Dispose();
        }

        _loops.Clear();
        _out.Dispose();
    }
}
