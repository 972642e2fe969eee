namespace DepotShift.Game.Autopilot;

/// <summary>
/// Learns how the vehicle's heading answers the steering control, from what it does rather than from what it should
/// do: the game may invert the control on the way (the forklift's wheel and tilt), and the forklift steers the axle
/// behind its driver. Model: yaw rate (rad/s, positive = turning toward +x from +z) = Gain × Sign × steer × speed.
/// </summary>
public sealed class SteerResponse
{
    private const float Deg2Rad = MathF.PI / 180f;
    private float _prevYaw;
    private bool _hasPrev;
    private float _prevSteer;
    private float _evidence;

    public SteerResponse(float gainGuess = 0.3f)
    {
        Gain = gainGuess;
    }

    /// <summary>Yaw rate per unit of steer and speed (1/m), magnitude.</summary>
    public float Gain { get; private set; }

    /// <summary>+1 or −1 once measured, 0 while unknown.</summary>
    public int Sign { get; private set; }

    /// <summary>The sign to steer with now (a guess of +1 until measured).</summary>
    public int SignOrGuess => Sign == 0 ? 1 : Sign;

    /// <summary>Feeds one frame: the heading now, the speed now, and the steer that was applied since the last call.</summary>
    public void Observe(float yawDeg, float speed, float dt)
    {
        if (_hasPrev && dt > 0f)
        {
            float d = DeltaAngle(_prevYaw, yawDeg) * Deg2Rad;
            float rate = d / dt;
            float x = _prevSteer * speed;
            if (MathF.Abs(_prevSteer) > 0.12f && MathF.Abs(speed) > 0.4f)
            {
                _evidence = Math.Clamp(_evidence + rate * x * dt * 10f, -1f, 1f);
                if (_evidence > 0.15f) Sign = 1;
                else if (_evidence < -0.15f) Sign = -1;
                float sample = rate / x;
                if (Sign != 0 && MathF.Sign(sample) == Sign)
                {
                    Gain += (Math.Clamp(MathF.Abs(sample), 0.03f, 1.5f) - Gain) * 0.03f;
                }
            }
        }

        _prevYaw = yawDeg;
        _hasPrev = true;
    }

    /// <summary>The steer that was sent this frame (the average level, for buttons).</summary>
    public void Applied(float steer) => _prevSteer = steer;

    public static float DeltaAngle(float fromDeg, float toDeg)
    {
        float d = (toDeg - fromDeg) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
