using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Physics;

/// <summary>What a line cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public Collider collider;
    /// <summary>Distance from the start of the line to <see cref="point"/>.</summary>
    public float distance;
}

/// <summary>
/// Which layers collide with which (layer names and indices are <see cref="Layers"/>). Every pair collides unless
/// switched off; the table applies to contacts and to trigger notices alike. Wheels and line casts ignore it
/// (line casts take their own mask).
/// </summary>
public static class PhysicsLayers
{
    private static readonly bool[,] Off = new bool[32, 32];

    public static bool Collide(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || !Off[a, b];

    public static void SetCollision(int a, int b, bool collide)
    {
        Off[a, b] = !collide;
        Off[b, a] = !collide;
    }

    public static void SetCollision(string a, string b, bool collide) => SetCollision(Layers.IndexOf(a), Layers.IndexOf(b), collide);

    /// <summary>Every pair collides again.</summary>
    public static void ResetAll() => Array.Clear(Off);
}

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
