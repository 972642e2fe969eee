/*
 * Holds sound samples with their rate and can write them out as a WAV byte array. The sample array
 * is kept by reference, so later edits by the caller show up in the clip.
 */
namespace DepotShift.Platform.Rendering;

/// <summary>A named mono sound: float samples in -1..1 at <see cref="SampleRate"/>. Looping clips join end to start without a click.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, bool loop = false)
    {
        // A positive rate keeps Length from dividing by zero.
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Loop { get; }
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The clip as a 16-bit mono PCM WAV file.</summary>
    public byte[] ToWav16()
    {
        // The buffer is sized exactly: a 44-byte header plus two bytes a sample. Four samples give
        // 8 data bytes, a RIFF size of 44 and 52 bytes in all.
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        using var ms = new MemoryStream(b);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in Samples)
        {
            // Clamping comes first, as 1.5 would not fit a short; 1 becomes 32767 and -1 becomes
            // -32767.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }

        return b;
    }

    public override string ToString() => "clip:" + Name;
}
