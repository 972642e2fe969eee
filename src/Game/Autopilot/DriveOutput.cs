namespace DepotShift.Game.Autopilot;

/// <summary>What the driver wants from the vehicle this frame, before it is turned into presses.</summary>
public struct DriveOutput
{
    /// <summary>The player's steering control, −1..1 (the sign the vehicle answers to is learned).</summary>
    public float Steer;
    /// <summary>Wanted throttle, −1..1, positive along the vehicle's +z.</summary>
    public float Throttle;
    /// <summary>Wanted brake, 0..1.</summary>
    public float Brake;

    public static DriveOutput Hold => new() { Brake = 1f };
}
