namespace DepotShift.Platform.Vehicles;

/// <summary>A suspension spring: rate (N per unit of compression), damper (N per unit/s), and the rest point
/// along the travel as a fraction (0 fully extended, 1 fully compressed).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}
