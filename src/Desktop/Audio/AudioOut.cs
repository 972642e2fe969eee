using DepotShift.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Audio;

/// <summary>
/// Sound output. Opens the audio device if there is one; without one (no sound card) every call quietly does nothing.
/// One-shots overlap through a small pool of aliases per clip; looping clips (the engine) play as a stream whose pitch
/// follows a value set every frame. Call <see cref="Update"/> once per frame to keep loops fed.
/// </summary>
public sealed unsafe class AudioOut : IDisposable
{
    public const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioLoop> _loops = new();
    private bool _disposed;

    private AudioOut(bool ready)
    {
        Ready = ready;
    }

    /// <summary>True when a device is open and sounds are audible.</summary>
    public bool Ready { get; }

    /// <summary>Tries to open the default device. Never throws for a missing device.</summary>
    public static AudioOut Open()
    {
        // No sound card is an expected case (servers, CI): keep raylib's warning about it out of the log.
        bool ready;
        using (DepotShift.Desktop.Window.RaylibLog.Quiet())
        {
            InitAudioDevice();
            ready = IsAudioDeviceReady();
        }

        return new AudioOut(ready);
    }

    /// <summary>A silent output that never touches the device (headless runs, tests).</summary>
    public static AudioOut Silent() => new(false);

    public float MasterVolume
    {
        get => Ready ? GetMasterVolume() : 0f;
        set
        {
            if (Ready)
            {
                SetMasterVolume(Math.Clamp(value, 0f, 1f));
            }
        }
    }

    /// <summary>Uploads a clip now so its first play does not stall.</summary>
    public void Preload(AudioClip clip)
    {
        if (Ready)
        {
            VoicesOf(clip);
        }
    }

    /// <summary>Plays the clip once at a volume (0..1) and pitch (1 = as recorded), on top of whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!Ready || volume <= 0f)
        {
            return;
        }

        var v = VoicesOf(clip);
        if (v == null)
        {
            return;
        }

        // the next voice that is free, or else the oldest one (round robin)
        int pick = v.Next;
        for (int k = 0; k < v.Sounds.Length; k++)
        {
            int i = (v.Next + k) % v.Sounds.Length;
            if (!IsSoundPlaying(v.Sounds[i]))
            {
                pick = i;
                break;
            }
        }

        v.Next = (pick + 1) % v.Sounds.Length;
        var s = v.Sounds[pick];
        SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(s, Math.Max(0.05f, pitch));
        PlaySound(s);
    }

    /// <summary>Whether any voice of the clip is playing.</summary>
    public bool IsPlaying(AudioClip clip)
    {
        if (!Ready || !_sounds.TryGetValue(clip, out var v))
        {
            return false;
        }

        foreach (var s in v.Sounds)
        {
            if (IsSoundPlaying(s))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts a looping clip (the engine hum). The loop is silent and inert when there is no device.</summary>
    public AudioLoop StartLoop(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        var loop = new AudioLoop(this, clip, Ready);
        loop.Volume = volume;
        loop.Pitch = pitch;
        loop.Play();
        _loops.Add(loop);
        return loop;
    }

    /// <summary>Feeds the playing loops; call once per frame.</summary>
    public void Update()
    {
        for (int i = 0; i < _loops.Count; i++)
        {
            _loops[i].Update();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var l in _loops)
        {
            l.Free();
        }

        _loops.Clear();
        foreach (var v in _sounds.Values)
        {
            for (int i = 1; i < v.Sounds.Length; i++)
            {
                UnloadSoundAlias(v.Sounds[i]);
            }

            UnloadSound(v.Sounds[0]);
        }

        _sounds.Clear();
        if (Ready)
        {
            CloseAudioDevice();
        }
    }

    internal void Forget(AudioLoop loop) => _loops.Remove(loop);

    private Voices? VoicesOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var v))
        {
            return v;
        }

        var wav = clip.ToWav16();
        var wave = LoadWaveFromMemory(".wav", wav);
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            return null;
        }

        var sounds = new Sound[VoicesPerClip];
        sounds[0] = sound;
        for (int i = 1; i < sounds.Length; i++)
        {
            sounds[i] = LoadSoundAlias(sound);
        }

        v = new Voices(sounds);
        _sounds[clip] = v;
        return v;
    }

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }
}
