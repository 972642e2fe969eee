/*
 * Wraps one raylib music stream together with the unmanaged WAV bytes it decodes from.
 * AudioOut.StartLoop creates the loop, starts it and lists it, and AudioOut.Update then refills
 * its buffers through Update. The _live flag guards the native stream calls, so a loop without a
 * device or with a failed load still accepts settings but plays nothing.
 */
using System.Runtime.InteropServices;
using DepotShift.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Audio;

/// <summary>A looping clip that keeps playing until stopped; its pitch and volume can change every frame.</summary>
public sealed unsafe class AudioLoop : IDisposable
{
    private readonly AudioOut _owner;
    private bool _live;
    private Music _music;
    private byte* _data; // the stream decodes from this memory for as long as it plays
    private float _pitch = 1f;
    private float _volume = 1f;

    internal AudioLoop(AudioOut owner, AudioClip clip, bool live)
    {
        _owner = owner;
        Clip = clip;
        if (!live)
        {
            return;
        }

        var wav = clip.ToWav16();
        // Unmanaged memory stays at a fixed address, which a managed array does not guarantee once
        // the constructor returns.
        _data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(_data, wav.Length));
        // A zero-terminated C string, from which raylib picks the decoder.
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        _music = LoadMusicStreamFromMemory(ext, _data, wav.Length);
        _live = IsMusicValid(_music);
        if (_live)
        {
            _music.Looping = true;
        }
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => _live && IsMusicStreamPlaying(_music);

    /// <summary>Playback rate: 1 as recorded, 2 an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = Math.Clamp(value, 0.1f, 4f);
            if (p == _pitch)
            {
                return;
            }

            _pitch = p;
            if (_live)
            {
                SetMusicPitch(_music, p);
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_live)
            {
                SetMusicVolume(_music, _volume);
            }
        }
    }

    public void Play()
    {
        if (_live)
        {
            PlayMusicStream(_music);
        }
    }

    public void Stop()
    {
        if (_live)
        {
            StopMusicStream(_music);
        }
    }

    /// <summary>
    /// Leaves the owner's list first, so AudioOut neither updates nor frees this loop again.
    /// </summary>
    public void Dispose()
    {
        _owner.Forget(this);
        Free();
    }

    internal void Update()
    {
        if (_live)
        {
            UpdateMusicStream(_music);
        }
    }

    /// <summary>
    /// AudioOut.Dispose calls this directly, as Forget would change the list it is enumerating.
    /// Repeated calls do nothing.
    /// </summary>
    internal void Free()
    {
        if (_live)
        {
            StopMusicStream(_music);
            UnloadMusicStream(_music);
            _music = default;
            _live = false;
        }

        // Outside the _live check so that a failed load also releases its bytes, and after the
        // unload because the stream reads them.
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}
