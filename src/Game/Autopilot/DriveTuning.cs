namespace DepotShift.Game.Autopilot;

/// <summary>How hard the autopilot drives one kind of vehicle.</summary>
public sealed class DriveTuning
{
    public float MaxSpeed;
    /// <summary>Deceleration planned for stopping, units/s².</summary>
    public float Decel;
    /// <summary>Sideways acceleration allowed in bends, units/s².</summary>
    public float LatAccel;
    /// <summary>Shortest look-ahead distance and its growth with speed (s).</summary>
    public float LookMin;
    public float LookGain;
    /// <summary>Speed of the last metre before a stop.</summary>
    public float Creep;
    /// <summary>Straight run before a parking pose.</summary>
    public float Approach;
    /// <summary>First guess of the yaw-rate gain per unit steer and speed.</summary>
    public float GainGuess;
    /// <summary>The drive brakes hard whenever the accelerator is let go (the forklift's): hold the pedal while under
    /// the wanted speed and let go over it, instead of a rhythm of presses whose gaps would each brake.</summary>
    public bool PedalBrakes;

    public static readonly DriveTuning Forklift = new()
    {
        MaxSpeed = 4.2f, Decel = 2.2f, LatAccel = 1.6f, LookMin = 1.8f, LookGain = 0.4f, Creep = 0.5f, Approach = 5f, GainGuess = 0.5f,
        PedalBrakes = true,
    };

    public static readonly DriveTuning Truck = new()
    {
        MaxSpeed = 13f, Decel = 3f, LatAccel = 2.2f, LookMin = 5f, LookGain = 0.45f, Creep = 0.9f, Approach = 12f, GainGuess = 0.1f,
    };

    public static readonly DriveTuning Van = new()
    {
        MaxSpeed = 14f, Decel = 3.5f, LatAccel = 2.6f, LookMin = 4.2f, LookGain = 0.45f, Creep = 0.9f, Approach = 10f, GainGuess = 0.15f,
    };

    public static DriveTuning For(string? preset) => preset switch
    {
        "forklift" => Forklift,
        "truck" => Truck,
        _ => Van,
    };
}
