namespace DepotShift.Game.Autopilot;

/// <summary>The forklift driver's wishes: driving plus the lift lever (0 = let go; the lever snaps back when released).</summary>
public struct ForkliftOutput
{
    public DriveOutput Drive;
    /// <summary>Lever value to hold, or 0 to let go.</summary>
    public float Lever;
}
