/*
 * Checks that a truck's engine loop rises in pitch with speed and stops under the handbrake. A
 * recording sink takes the place of audio output, and the test reads it after each stretch of
 * simulated driving.
 */
using System.Numerics;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

public sealed class EngineSoundTests
{
    /// <summary>
    /// Keeps only the latest loop state, so each check sees what the last update sent; one-shot
    /// sounds are dropped.
    /// </summary>
    private sealed class LoopSink : IAudioSink
    {
        public float Pitch;
        public bool Playing;

        public void PlayOneShot(AudioClip clip, float volume)
        {
        }

        public void SetLoop(object owner, AudioClip? clip, float volume, float pitch, bool playing)
        {
            Pitch = pitch;
            Playing = playing;
        }
    }

    [Fact]
    public void ThePitchFollowsTheSpeedAndTheHandbrakeSilencesIt()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        var sink = new LoopSink();
        f.Engine.SetService<IAudioSink>(sink);
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "truck", Vector3.Zero);
        truck.AddComponent(new AudioSource { clip = AudioGen.EngineLoop() });
        var sound = truck.AddComponent<EngineSound>();
        f.Step(0.5f);
        Assert.True(sink.Playing);
        float idle = sink.Pitch;
        Assert.Equal(sound.idlePitch, idle, 2);

        vc.throttleInput = 1f;
        f.Step(4f);
        Assert.True(sink.Pitch > idle + 0.3f, "pitch " + sink.Pitch + " at speed " + vc.Speed);

        vc.throttleInput = 0f;
        vc.handbrakeInput = 1f;
        // The loop was playing while the truck stood still at the start, so silence here comes
        // from the handbrake and not from low speed.
        f.Step(0.5f);
        Assert.False(sink.Playing);
    }
}
