/*
 * Exercises audio output three ways: a silent output that is never ready, a bridge that applies
 * the effects volume to loops on top of such an output, and a device opened on ALSA's null sink.
 * The first two need no sound device. The third depends on order: HOME must point at the folder
 * holding the ALSA configuration before the device is opened, and the old value is put back after
 * the audio has been disposed.
 */
using DepotShift.Desktop.Audio;
using DepotShift.Platform.Rendering;

namespace DepotShift.Tests.Desktop;

/// <summary>
/// Audio through raylib's device. This machine has no sound card, so the test points ALSA at its null device
/// (a ~/.asoundrc in a temporary HOME): the device opens and consumes samples without playing them.
/// </summary>
[Collection("Window")]
public class AudioOutTests
{
    [Fact]
    public void Silent_output_accepts_every_call()
    {
        using var audio = AudioOut.Silent();
        Assert.False(audio.Ready);
        audio.PlayOneShot(AudioGen.Click(), 0.5f);
        using var loop = audio.StartLoop(AudioGen.EngineLoop());
        loop.Pitch = 1.5f;
        audio.Update();
        Assert.False(loop.IsPlaying);
        Assert.False(audio.IsPlaying(AudioGen.Click()));
    }

    /// <summary>
    /// The heard volume is the product of the first two numbers, so effects 0.5 with an asked
    /// volume of 0.6 gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f, 0.6f)]
    [InlineData(0.5f, 0.6f, 0.3f)]
    [InlineData(0f, 0.6f, 0f)]
    public void The_effects_volume_scales_the_engine_hum(float effects, float asked, float heard)
    {
        using var bridge = new AudioBridge(AudioOut.Silent());
        var owner = new object();
        bridge.EffectsVolume = effects;
        bridge.SetLoop(owner, AudioGen.EngineLoop(), asked, 1f, true);
        Assert.Equal(heard, bridge.LoopOf(owner)!.Volume, 4);
        bridge.EffectsVolume = 1f; // a change lands with the next update of the loop
        bridge.SetLoop(owner, AudioGen.EngineLoop(), asked, 1f, true);
        Assert.Equal(asked, bridge.LoopOf(owner)!.Volume, 4);
    }

    [SkippableFact]
    public void Null_alsa_device_plays_overlapping_shots_and_a_pitched_loop()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "ALSA null device is Linux only");
        string home = Path.Combine(Path.GetTempPath(), "depotshift-alsa-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        DisplayFixture.SetNativeEnv("HOME", home);
        // The audio is declared inside the try, so it is disposed before finally restores HOME. A
        // skip is thrown as an exception and so passes through finally as well.
        try
        {
            using var audio = AudioOut.Open();
            Skip.IfNot(audio.Ready, "the ALSA null device did not open");
            var click = AudioGen.Click();
            for (int i = 0; i < AudioOut.VoicesPerClip + 2; i++)
            {
                audio.PlayOneShot(click, 0.8f, 1f + (i * 0.1f)); // more shots than voices: the oldest is reused
            }

            var loop = audio.StartLoop(AudioGen.EngineLoop(), 0.5f);
            for (int f = 0; f < 10; f++)
            {
                loop.Pitch = 0.8f + (f * 0.1f);
                audio.Update();
            }

            Assert.True(loop.IsPlaying);
            // The last frame has f = 9, which sets 0.8 + 0.9 = 1.7.
            Assert.Equal(1.7f, loop.Pitch, 3);
            loop.Stop();
            Assert.False(loop.IsPlaying);
            loop.Dispose();
        }
        finally
        {
            // When HOME was not set before, oldHome is null and the variable is removed again.
            DisplayFixture.SetNativeEnv("HOME", oldHome);
        }
    }
}
