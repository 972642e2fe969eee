namespace DepotShift.Game.Cargo;

/// <summary>
/// What the lining-up guide reads for one pose of a vehicle against its spot. <see cref="Side"/> is how far the spot's point
/// lies to the side of the vehicle's line, in metres on the ground: positive to the vehicle's right, negative to its left.
/// </summary>
public readonly record struct SpotReading(float Distance, int HeadingError, bool Aligned, bool InPlace, float Side = 0f)
{
    /// <summary>The heading error is positive when the vehicle's nose must swing right (clockwise from above) to face the spot's way.</summary>
    public bool TurnRight => HeadingError > 0;
}

/// <summary>What the lining-up guide asks of a vehicle's speed near its spot.</summary>
public enum SpotPace
{
    /// <summary>Slow enough for the spot, or not yet lined up close to it: the guide steers.</summary>
    Steer,

    /// <summary>Lined up near the spot but too fast for it to take the vehicle.</summary>
    SlowDown,

    /// <summary>On the spot's point but too fast for it to take the vehicle.</summary>
    Stop,
}
