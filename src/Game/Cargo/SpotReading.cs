namespace DepotShift.Game.Cargo;

/// <summary>What the lining-up guide reads for one pose of a vehicle against its spot.</summary>
public readonly record struct SpotReading(float Distance, int HeadingError, bool Aligned, bool InPlace)
{
    /// <summary>The heading error is positive when the vehicle's nose must swing right (clockwise from above) to face the spot's way.</summary>
    public bool TurnRight => HeadingError > 0;
}
