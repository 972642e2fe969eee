using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Physics;

/// <summary>
/// Makes up front, behind the loading screen, what Jitter would otherwise make the first time play needs it: the
/// narrow phase's penetration solver (made per thread the first time two shapes sink deep into each other) and room
/// in the world's contact table and its pool of spent contacts for a busy level.
/// </summary>
internal static class JitterWarmUp
{
    /// <summary>Touching shape pairs the contact table and pool hold before they would grow.</summary>
    public const int ContactCapacity = 1024;

    [ThreadStatic]
    private static bool _narrowPhaseReady;

    /// <summary>Runs one deep box-in-box overlap through the penetration solver on this thread (once per thread).</summary>
    public static void WarmNarrowPhase()
    {
        if (_narrowPhaseReady)
        {
            return;
        }

        var a = SupportPrimitives.CreateBox(new JVector(1f, 1f, 1f));
        var b = SupportPrimitives.CreateBox(new JVector(1f, 1f, 1f));
        JQuaternion q = JQuaternion.Identity;
        var pos = new JVector(0.25f, 0.1f, 0f);
        NarrowPhase.MprEpa(a, b, q, pos, out _, out _, out _, out _, 0f);
        _narrowPhaseReady = true;
    }

    /// <summary>
    /// Gives the world's contact table (one dictionary per shard) and its pool of spent contacts room for
    /// <paramref name="capacity"/> pairs. Jitter has no setting for either, so this reaches its private fields; false
    /// (and the world untouched) when a Jitter version no longer has them in the expected shape.
    /// </summary>
    public static bool PresizeContacts(World world, int capacity)
    {
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        object? table = typeof(World).GetField("arbiters", Private)?.GetValue(world);
        object? pool = typeof(World).GetField("arbiterPool", Private)?.GetValue(world);
        if (table == null || pool == null || table.GetType().GetField("dictionaries", Private)?.GetValue(table) is not Array shards || shards.Length == 0)
        {
            return false;
        }

        MethodInfo? poolRoom = pool.GetType().GetMethod("EnsureCapacity", [typeof(int)]);
        MethodInfo? shardRoom = shards.GetType().GetElementType()?.GetMethod("EnsureCapacity", [typeof(int)]);
        if (poolRoom == null || shardRoom == null)
        {
            return false;
        }

        // the keys spread over the shards by hash: each gets a fair share with headroom for an uneven spread
        int perShard = Math.Max(16, 2 * capacity / shards.Length);
        foreach (object? shard in shards)
        {
            if (shard != null)
            {
                shardRoom.Invoke(shard, [perShard]);
            }
        }

        poolRoom.Invoke(pool, [capacity]);
        return true;
    }
}
