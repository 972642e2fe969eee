namespace DepotShift.Platform.Vehicles;

/// <summary>
/// Tyre grip as a function of slip: rises linearly from (0, 0) to (extremumSlip, extremumValue), then
/// runs linearly to (asymptoteSlip, asymptoteValue) and stays there. The value is a friction coefficient;
/// the force is value × stiffness × the load the wheel carries. A curve of zeros (or stiffness 0) has no grip.
/// Sideways slip is the lateral slip speed over the rolling speed (at least 1 unit/s), forward slip is the
/// share of the grip the drive or brake asks for beyond what the tyre holds.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Friction coefficient at a slip (absolute value used), before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= 0f) return 0f;
        if (slip < extremumSlip) return extremumSlip > 0f ? extremumValue * slip / extremumSlip : extremumValue;
        if (slip < asymptoteSlip)
        {
            float t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
            return extremumValue + (asymptoteValue - extremumValue) * t;
        }
        return asymptoteValue;
    }

    /// <summary>The usual road tyre: full grip at slip 0.2, sliding grip 0.75 of it.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}
