using System.Numerics;

namespace DepotShift.Game.Autopilot;

/// <summary>What the forklift driver sees beyond the vehicle: the box, the spot, the forks.</summary>
public struct ForkliftSense
{
    public VehicleSense Vehicle;
    /// <summary>Box centre on the ground and its yaw (the pallet's runners lie along its +z).</summary>
    public Vector2 Box;
    public float BoxYaw;
    public float BoxHeight;
    /// <summary>Centre of the drop spot on the ground.</summary>
    public Vector2 Spot;
    /// <summary>The lift part's height and the lever's limits (which are also the height limits).</summary>
    public float LiftHeight;
    public float LeverMin;
    public float LeverMax;
    /// <summary>The box has been recognised on the forks (the goal marker is showing), if the game tells.</summary>
    public bool PickedUp;
}
