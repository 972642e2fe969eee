namespace DepotShift.Platform.Vehicles;

/// <summary>
/// Tuned driving figures of one kind of vehicle. Forces are given per unit of body mass, so a preset fits
/// whatever mass the scene gives the body. Measured on flat ground (see the vehicle tests):
/// forklift top speed about 4.5 both ways, truck about 22, van about 24.5.
/// </summary>
public sealed class VehiclePreset
{
    public string name = "";
    /// <summary>Forward top speed, units/s.</summary>
    public float topSpeed;
    /// <summary>Top speed with negative throttle, units/s.</summary>
    public float reverseTopSpeed;
    /// <summary>Motor acceleration at full throttle below top speed, units/s².</summary>
    public float acceleration;
    /// <summary>Deceleration at full brake, units/s².</summary>
    public float braking;
    /// <summary>
    /// An electric drive's braking off the accelerator (1/s): the deceleration per unit/s of speed over the speed the
    /// accelerator asks for (top speed × throttle). 0 keeps a plain drive that coasts on with a light drag (the truck,
    /// the van).
    /// </summary>
    public float engineBraking;
    /// <summary>The most the electric drive's braking takes away, units/s²; also how hard it stops before driving off
    /// the other way.</summary>
    public float engineBrakingMax;
    /// <summary>Steering lock of the steered axle, degrees.</summary>
    public float maxSteerAngle;
    /// <summary>
    /// What the player's steering control (−1 left … +1 right) is multiplied by on its way to the steered wheels. −1 for
    /// the forklift: it steers with its rear axle and its driver faces the forks, so right on the buttons, the wheel or
    /// the tilt turns its wheels the other way, and it still turns to the driver's right.
    /// </summary>
    public float steerSign = 1f;
    /// <summary>Suspension natural frequency (Hz) and damping ratio used to fit spring and damper to the load.</summary>
    public float suspensionFrequency = 1.8f;
    public float suspensionDamping = 0.7f;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    public static readonly VehiclePreset Forklift = new()
    {
        name = "forklift", topSpeed = 4.6f, reverseTopSpeed = 4.6f, acceleration = 2.2f, braking = 12f, maxSteerAngle = 42f, steerSign = -1f,
        engineBraking = 5f, engineBrakingMax = 10f,
        suspensionFrequency = 2.2f, suspensionDamping = 0.9f,
        forwardFriction = new(0.4f, 1.1f, 0.8f, 0.8f, 1f), sidewaysFriction = new(0.2f, 1.2f, 0.5f, 0.9f, 1f),
    };

    public static readonly VehiclePreset Truck = new()
    {
        name = "truck", topSpeed = 22f, reverseTopSpeed = 7f, acceleration = 2.1f, braking = 7f, maxSteerAngle = 25.5f,
        suspensionFrequency = 1.6f, suspensionDamping = 0.7f,
        forwardFriction = new(0.4f, 1f, 0.8f, 0.8f, 1f), sidewaysFriction = new(0.2f, 1.1f, 0.5f, 0.85f, 1f),
    };

    public static readonly VehiclePreset Van = new()
    {
        name = "van", topSpeed = 24.5f, reverseTopSpeed = 7f, acceleration = 3f, braking = 8f, maxSteerAngle = 27f,
        suspensionFrequency = 1.8f, suspensionDamping = 0.7f,
        forwardFriction = new(0.4f, 1f, 0.8f, 0.8f, 1f), sidewaysFriction = new(0.2f, 1.1f, 0.5f, 0.85f, 1f),
    };

    /// <summary>The preset of a name ("forklift", "truck", "van", any case), or null.</summary>
    public static VehiclePreset? Find(string? presetName)
    {
        if (string.IsNullOrEmpty(presetName)) return null;
        if (string.Equals(presetName, "forklift", StringComparison.OrdinalIgnoreCase)) return Forklift;
        if (string.Equals(presetName, "truck", StringComparison.OrdinalIgnoreCase)) return Truck;
        if (string.Equals(presetName, "van", StringComparison.OrdinalIgnoreCase)) return Van;
        return null;
    }
}
