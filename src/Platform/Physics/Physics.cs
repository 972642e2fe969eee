using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Physics;

/// <summary>
/// Game-facing physics calls. Each engine has its own <see cref="PhysicsWorld"/> (created on first use);
/// pass the engine, or a component whose engine is meant.
/// </summary>
public static class Physics
{
    /// <summary>Gravity of every world, read at each physics step (units/s²).</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Casts the segment from → to against solid colliders on the layers of <paramref name="layerMask"/>;
    /// triggers are skipped, and so is a collider the segment starts inside. Returns the nearest hit.</summary>
    public static bool LineCast(Engine engine, Vector3 from, Vector3 to, int layerMask, out RaycastHit hit)
        => PhysicsWorld.Of(engine).LineCast(from, to, layerMask, out hit);

    /// <summary>Same as the engine overload, with the engine of <paramref name="context"/>.</summary>
    public static bool LineCast(Component context, Vector3 from, Vector3 to, int layerMask, out RaycastHit hit)
        => PhysicsWorld.Of(context.Engine).LineCast(from, to, layerMask, out hit);

    public const int AllLayers = -1;
}
