using DepotShift.Game.Autopilot;

namespace DepotShift.Tests.Game.Autopilot;

public class SteerResponseTests
{
    private const float Step = 0.02f; // the vehicle turns only in physics steps, 50 a second

    /// <summary>Plays a vehicle answering <paramref name="trueGain"/> for <paramref name="seconds"/> at the given frame time,
    /// its heading moving only when a physics step falls inside a frame, and returns the gain learned.</summary>
    private static float Learn(float frameTime, float seconds, float trueGain, float guess)
    {
        var r = new SteerResponse(guess);
        const float speed = 5f;
        double t = 0, yawDeg = 0;
        long stepsDone = 0;
        r.Observe(0f, speed, frameTime);
        for (int frame = 0; t < seconds; frame++)
        {
            // the steer swings between 0.3 and 0.7 of full lock, one way only, so the sign holds
            float steer = 0.5f + (0.2f * MathF.Sin(frame * frameTime * 2f));
            r.Applied(steer);
            t += frameTime;
            long steps = (long)Math.Floor(t / Step);
            for (; stepsDone < steps; stepsDone++)
            {
                yawDeg += trueGain * steer * speed * Step * (180.0 / Math.PI);
            }

            r.Observe((float)(yawDeg % 360.0), speed, frameTime);
        }

        return r.Gain;
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.033f)]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void Learns_the_true_gain_at_any_frame_rate(float frameTime)
    {
        const float trueGain = 0.15f;
        float g = Learn(frameTime, 20f, trueGain, 0.3f);
        Assert.InRange(g, trueGain * 0.93f, trueGain * 1.07f);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void Closes_the_same_share_of_a_wrong_guess_per_second_at_any_frame_rate(float frameTime)
    {
        const float trueGain = 0.15f, guess = 0.3f;
        float atSixty = Learn(1f / 60f, 0.6f, trueGain, guess);
        float here = Learn(frameTime, 0.6f, trueGain, guess);
        float gapSixty = (atSixty - trueGain) / (guess - trueGain);
        float gap = (here - trueGain) / (guess - trueGain);
        Assert.InRange(gapSixty, 0.1f, 0.7f); // it has learned part of the way, not all of it
        Assert.InRange(gap, gapSixty - 0.15f, gapSixty + 0.15f);
    }
}
