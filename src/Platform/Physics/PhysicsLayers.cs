using DepotShift.Platform.Core;

namespace DepotShift.Platform.Physics;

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
