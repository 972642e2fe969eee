namespace DepotShift.Platform.Rendering;

/// <summary>
/// The game's sounds, synthesised at start. All are deterministic; peaks stay below 0.9 so several can overlap.
/// </summary>
public static class AudioGen
{
    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>A short dry tick for buttons.</summary>
    public static AudioClip Click(string name = "click")
    {
        var s = new float[(int)(Rate * 0.045f)];
        uint seed = 12345;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-t * 140f);
            s[i] = env * ((0.55f * MathF.Sin(MathF.Tau * 1800f * t)) + (0.25f * NextNoise(ref seed)));
        }

        return Finish(name, s, 0.6f);
    }

    /// <summary>A plain sine beep.</summary>
    public static AudioClip Beep(string name = "beep", float frequency = 880f, float seconds = 0.15f)
    {
        var s = new float[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            s[i] = Envelope(t, seconds, 0.005f, 0.04f) * MathF.Sin(MathF.Tau * frequency * t);
        }

        return Finish(name, s, 0.5f);
    }

    /// <summary>Two falling buzzy notes: the task failed.</summary>
    public static AudioClip Fail(string name = "fail")
    {
        const float note = 0.28f;
        var s = new float[(int)(Rate * note * 2.2f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            bool second = t >= note;
            float local = second ? t - note : t;
            float len = second ? note * 1.2f : note;
            float f = (second ? 262f : 330f) * (1f - (0.08f * local / len));
            phase += f / Rate;
            float saw = (2f * (phase - MathF.Floor(phase + 0.5f))) * 0.5f;
            float sq = MathF.Sin(MathF.Tau * phase) > 0 ? 0.25f : -0.25f;
            s[i] = Envelope(local, len, 0.01f, 0.08f) * (saw + sq) * 0.8f;
        }

        return Finish(name, s, 0.7f);
    }

    /// <summary>A rising major arpeggio with a bright tail: the level is done.</summary>
    public static AudioClip Complete(string name = "complete")
    {
        float[] freqs = { 523.25f, 659.25f, 783.99f, 1046.5f };
        const float step = 0.11f;
        float total = (step * freqs.Length) + 0.45f;
        var s = new float[(int)(Rate * total)];
        for (int n = 0; n < freqs.Length; n++)
        {
            int start = (int)(n * step * Rate);
            float len = n == freqs.Length - 1 ? 0.55f : 0.3f;
            for (int i = 0; i < (int)(len * Rate) && start + i < s.Length; i++)
            {
                float t = (float)i / Rate;
                float env = Envelope(t, len, 0.005f, len * 0.8f);
                s[start + i] += env * 0.35f * (MathF.Sin(MathF.Tau * freqs[n] * t) + (0.3f * MathF.Sin(MathF.Tau * freqs[n] * 2f * t)));
            }
        }

        return Finish(name, s, 0.8f);
    }

    /// <summary>A two-tone truck horn.</summary>
    public static AudioClip Horn(string name = "horn", float seconds = 0.6f)
    {
        var s = new float[(int)(Rate * seconds)];
        float p1 = 0f, p2 = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            p1 += 311f / Rate;
            p2 += 392f / Rate;
            float raw = (p1 - MathF.Floor(p1) - 0.5f) + (p2 - MathF.Floor(p2) - 0.5f);
            lp += (raw - lp) * 0.25f; // soften the saw edges
            s[i] = Envelope(t, seconds, 0.02f, 0.06f) * lp;
        }

        return Finish(name, s, 0.7f);
    }

    /// <summary>
    /// An idling engine hum that loops seamlessly: every partial completes a whole number of cycles in the loop, so the
    /// last sample runs into the first. Playback pitch raises it with speed.
    /// </summary>
    public static AudioClip EngineLoop(string name = "engine", float seconds = 1f)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        // firing pulses at 30 Hz with partials; the "lumpy" amplitude is also periodic in the loop
        int[] partials = { 30, 60, 90, 120, 150, 240 };
        float[] amps = { 0.5f, 0.35f, 0.22f, 0.18f, 0.1f, 0.05f };
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n; // 0..1 through the loop
            double v = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                double cycles = Math.Round(partials[k] * seconds);
                v += amps[k] * Math.Sin((2 * Math.PI * cycles * x) + k);
            }

            double wobble = 1.0 + (0.15 * Math.Sin(2 * Math.PI * Math.Round(5 * seconds) * x));
            s[i] = (float)(v * wobble);
        }

        return Finish(name, s, 0.6f, loop: true);
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack)
        {
            return t / attack;
        }

        float left = length - t;
        return left < release ? Math.Max(0f, left / release) : 1f;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return ((state & 0xFFFF) / 32767.5f) - 1f;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    private static AudioClip Finish(string name, float[] s, float peak, bool loop = false)
    {
        float max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }

        return new AudioClip(name, s, Rate, loop);
    }
}
