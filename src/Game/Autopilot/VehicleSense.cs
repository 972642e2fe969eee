using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.Autopilot;

/// <summary>What the driver sees of a vehicle in one frame: where it is, where its nose (+z) points and how fast it goes.</summary>
public readonly struct VehicleSense
{
    public VehicleSense(Vector2 position, float yawDeg, float speed)
    {
        Position = position;
        YawDeg = yawDeg;
        Speed = speed;
    }

    /// <summary>Ground position (x, z).</summary>
    public Vector2 Position { get; }

    /// <summary>Yaw of the vehicle's +z, degrees, 0 = +z, 90 = +x.</summary>
    public float YawDeg { get; }

    /// <summary>Signed speed along +z.</summary>
    public float Speed { get; }

    /// <summary>Unit vector of the vehicle's +z on the ground.</summary>
    public Vector2 Forward
    {
        get
        {
            float r = YawDeg * MathF.PI / 180f;
            return new Vector2(MathF.Sin(r), MathF.Cos(r));
        }
    }

    public static VehicleSense Of(SceneObject body, VehicleController vc)
    {
        Vector3 p = body.Position;
        return new VehicleSense(new Vector2(p.X, p.Z), body.Yaw, vc.Speed);
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
