namespace DepotShift.Game.Cargo;

/// <summary>
/// The current box against the forks on the way in: whether the forks are driving at it, how far its centre stands off the
/// forks' centre line in the driver's frame (metres, positive: to the right) and the whole degrees to turn to square the
/// forks with it (positive: turn right).
/// </summary>
public readonly record struct ForkApproach(bool InView, float Right, int Turn);
