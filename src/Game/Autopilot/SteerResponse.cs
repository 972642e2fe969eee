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
    private float _winTurn;
    private float _winX;
    private float _winTime;
    private int _winSide;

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

    /// <summary>Length of one measurement of the yaw rate, in seconds of play.</summary>
    public const float Window = 0.2f;

    /// <summary>Feeds one frame: the heading now, the speed now, and the steer that was applied since the last call.</summary>
    public void Observe(float yawDeg, float speed, float dt)
    {
        if (_hasPrev && dt > 0f)
        {
            float d = DeltaAngle(_prevYaw, yawDeg) * Deg2Rad;
            float x = _prevSteer * speed;
            if (MathF.Abs(_prevSteer) > 0.12f && MathF.Abs(speed) > 0.4f)
            {
                _evidence = Math.Clamp(_evidence + d * x * 10f, -1f, 1f);
                if (_evidence > 0.15f) Sign = 1;
                else if (_evidence < -0.15f) Sign = -1;
                Measure(d, x, dt);
            }
            else
            {
                ResetWindow();
            }
        }

        _prevYaw = yawDeg;
        _hasPrev = true;
    }

    // The vehicle turns only in physics steps (50 a second), not every frame: at 144 FPS two frames in three see no
    // turn and the third sees a whole step's, so a rate taken per frame is 0 or nearly three times too high. The
    // turn is summed over a window of several steps instead, and the gain moves toward each window's answer by a
    // share that depends on the window's length, not on how many frames it held.
    private void Measure(float turn, float x, float dt)
    {
        int side = MathF.Sign(x);
        if (side != _winSide) ResetWindow();
        _winSide = side;
        _winTurn += turn;
        _winX += x * dt;
        _winTime += dt;
        if (_winTime < Window)
        {
            return;
        }

        float sample = _winTurn / _winX;
        if (Sign != 0 && MathF.Sign(sample) == Sign)
        {
            Gain += (Math.Clamp(MathF.Abs(sample), 0.03f, 1.5f) - Gain) * (1f - MathF.Pow(0.97f, _winTime * 60f));
        }

        ResetWindow();
    }

    private void ResetWindow()
    {
        _winTurn = 0f;
        _winX = 0f;
        _winTime = 0f;
        _winSide = 0;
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
