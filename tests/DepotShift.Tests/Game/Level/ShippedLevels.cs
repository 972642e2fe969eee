namespace DepotShift.Tests.Game.Level;

/// <summary>What the shipped game scene holds so far.</summary>
internal static class ShippedLevels
{
    /// <summary>Levels 0 .. Built − 1 have their task lists; the rest come with the world they play in.</summary>
    public const int Built = 15;
}
