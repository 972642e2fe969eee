/*
 * Builds the world and vehicle that the driving tests share, and advances physics and its own
 * clock together, one fixed step per Frame call.
 */
using System.Numerics;
using DepotShift.Game.Autopilot;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;
using DepotShift.Tests.Platform.Vehicles;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>A flat world with one of the real vehicle presets, stepped at 60 frames per second as the host does.</summary>
internal sealed class DrivingFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly TestWorld F = new TestWorld("physics-test").WithPhysics();

    public DrivingFixture(string preset, Vector3 start, float yaw, Action<SceneObject>? extra = null)
    {
        F.Ground(600f);
        (Root, Vc) = VehicleBuilder.Spawn(F, preset, start, yaw, extra);
        // Half a second lets the vehicle settle on the ground before a test reads its pose;
        // Seconds does not count it.
        F.Engine.StepSeconds(0.5f, Dt);
    }

    public SceneObject Root { get; }

    public VehicleController Vc { get; }

    public VehicleSense Sense => VehicleSense.Of(Root, Vc);

    /// <summary>
    /// Simulated time, not wall time, so the tests' limits don't depend on machine speed.
    /// </summary>
    public float Seconds { get; private set; }

    public void Frame()
    {
        F.Engine.StepFrames(1, Dt);
        Seconds += Dt;
    }

    public void Dispose() => F.Dispose();
}
