namespace DepotShift.Game.World;

/// <summary>What a goal marker shows; each kind has a colour in the normal palette and one in the colour-blind palette.</summary>
public enum MarkerKind
{
    /// <summary>A box drop spot.</summary>
    DropSpot,

    /// <summary>A truck parking spot.</summary>
    TruckSpot,

    /// <summary>The van's parking spot.</summary>
    VanSpot,

    /// <summary>The fuel spot.</summary>
    FuelSpot,

    /// <summary>A box the forklift lifts.</summary>
    Box,

    /// <summary>A truck delivery spot.</summary>
    TaskSpot,

    /// <summary>An on-foot pick-up.</summary>
    PickUp,

    /// <summary>A shelf placement.</summary>
    Shelf,

    /// <summary>A drop into the truck on foot.</summary>
    TruckDrop,
}
