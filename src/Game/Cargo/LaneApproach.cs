using System.Numerics;

namespace DepotShift.Game.Cargo;

/// <summary>
/// The way into a spot that must be entered along its own line (the fuel lane between the pump islands): how far the
/// vehicle is from the approach point on that line, <see cref="Distance"/> metres, and the whole degrees to turn toward
/// the point it should head for now, <see cref="Turn"/> (−180..180, positive: turn right). <see cref="OnLine"/>: the
/// vehicle is already on the lane's line, short of the spot.
/// </summary>
public readonly record struct LaneApproach(float Distance, int Turn, bool OnLine)
{
    /// <summary>
    /// Reads a vehicle's pose against a spot at <paramref name="spot"/> facing <paramref name="spotYaw"/>. The approach point
    /// lies <paramref name="back"/> metres before the spot on its line. Off the line the vehicle is led toward the line
    /// <paramref name="lookahead"/> metres ahead of where it is, but never past the approach point, and the further off the
    /// line the further back before that point, so it comes onto the line with room to straighten; once within <paramref name="onLineWithin"/> of the line it is led along it into the spot.
    /// </summary>
    public static LaneApproach Read(Vector3 vehicle, float vehicleYaw, Vector3 spot, float spotYaw, float back, float lookahead, float onLineWithin)
    {
        float s = spotYaw * (MathF.PI / 180f);
        var fwd = new Vector2(MathF.Sin(s), MathF.Cos(s));
        var right = new Vector2(MathF.Cos(s), -MathF.Sin(s));
        var rel = new Vector2(vehicle.X - spot.X, vehicle.Z - spot.Z);
        float along = Vector2.Dot(rel, fwd);
        float side = Vector2.Dot(rel, right);
        bool onLine = MathF.Abs(side) <= onLineWithin && along <= 0f;
        // off the line, the point aimed at lies further back the further off the line the vehicle is: it comes onto the
        // line at a slant it can straighten from, not square across it in front of the islands
        float aimAlong = MathF.Min(along + lookahead, onLine ? 0f : -back - MathF.Max(0f, MathF.Abs(side) - onLineWithin));
        Vector2 aim = new Vector2(spot.X, spot.Z) + (fwd * aimAlong);
        Vector2 approach = new Vector2(spot.X, spot.Z) - (fwd * back);

        float bearing = MathF.Atan2(aim.X - vehicle.X, aim.Y - vehicle.Z) * (180f / MathF.PI);
        int turn = (int)MathF.Round(bearing - vehicleYaw);
        turn = ((turn % 360) + 360) % 360;
        if (turn > 180)
        {
            turn -= 360;
        }

        return new LaneApproach(Vector2.Distance(new Vector2(vehicle.X, vehicle.Z), approach), turn, onLine);
    }
}
