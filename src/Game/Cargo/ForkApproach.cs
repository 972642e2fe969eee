namespace DepotShift.Game.Cargo;

/// <summary>
/// The current box against the forks on the way in: whether the forks are driving at it, how far the line the forks must
/// come in on (through the box's centre, square to the side they face) passes beside the lift (metres, positive: to the
/// driver's right) and the whole degrees to turn to square the forks with it (positive: turn right).
/// </summary>
public readonly record struct ForkApproach(bool InView, float Right, int Turn);
