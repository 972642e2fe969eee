namespace DepotShift.Game.Cargo;

/// <summary>What an on-foot pick-up point hands the character.</summary>
public enum PointerType
{
    /// <summary>Goods for a shop rack.</summary>
    Shelf = 0,

    /// <summary>A plain box for a vehicle.</summary>
    SimpleBox = 1,

    /// <summary>A gift box for a vehicle.</summary>
    GiftBox = 2,
}
