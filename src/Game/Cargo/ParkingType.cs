namespace DepotShift.Game.Cargo;

/// <summary>What a truck parking spot is for.</summary>
public enum ParkingType
{
    /// <summary>Refuel the truck.</summary>
    FuelParking = 0,

    /// <summary>A parking task: done as soon as the truck stands on the spot.</summary>
    CasualParking = 1,

    /// <summary>A delivery parking: the staff unload the truck and finish the task.</summary>
    TaskParking = 2,
}
