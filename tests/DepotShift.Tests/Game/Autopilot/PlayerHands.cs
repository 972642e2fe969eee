using DepotShift.Game.Autopilot;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>
/// Stands in for the game's control panel on a bare fixture world: what the player's buttons would do to the vehicle.
/// The accelerator and brake are buttons (held or not); steering is a pair of buttons (mode 0) or a continuous value
/// (wheel, tilt), and the forklift's wheel and tilt reach the vehicle inverted.
/// </summary>
internal sealed class PlayerHands
{
    private Pwm _throttle;
    private Pwm _brake;
    private Pwm _steer;

    public PlayerHands(bool steerButtons, bool inverted)
    {
        SteerButtons = steerButtons;
        Inverted = inverted;
    }

    public bool SteerButtons { get; }

    public bool Inverted { get; }

    public void Apply(VehicleController vc, in DriveOutput o)
    {
        bool thr = _throttle.Next(MathF.Abs(o.Throttle));
        vc.throttleInput = thr ? MathF.Sign(o.Throttle) : 0f;
        vc.brakeInput = _brake.Next(o.Brake) ? 1f : 0f;
        float steer = SteerButtons ? _steer.NextSigned(o.Steer) : o.Steer;
        vc.steerInput = Inverted ? -steer : steer;
    }
}
