using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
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

    private static readonly string[] IslandScratch = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    // the world's working lists, sorted or gathered per step, that grow with the number of contacts (its bags of
    // deferred and broken contacts and its island table are left alone: sized ahead they made a later step grow more)
    private static readonly string[] WorldScratch =
        ["sortedContacts", "sortedConstraints", "sortedSmallConstraints", "islandRanges", "dispatchArbiters", "retiredArbiters"];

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

        // the island search's queues and lists, also kept per thread and made on first use
        Type? islands = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (string name in IslandScratch)
        {
            FieldInfo? f = islands?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (f == null)
            {
                continue;
            }

            object? held = f.GetValue(null);
            if (held == null && f.FieldType.GetConstructor([typeof(int)]) is { } make)
            {
                f.SetValue(null, make.Invoke([ContactCapacity]));
            }
            else
            {
                Roomy(held, ContactCapacity);
            }
        }

        _narrowPhaseReady = true;
    }

    /// <summary>Gives a list, queue, set or dictionary room for <paramref name="capacity"/> items, if it is one.</summary>
    private static void Roomy(object? held, int capacity)
    {
        if (held == null)
        {
            return;
        }

        Type t = held.GetType();
        if (t.GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure)
        {
            ensure.Invoke(held, [capacity]);
        }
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

        MethodInfo? shardRoom = shards.GetType().GetElementType()?.GetMethod("EnsureCapacity", [typeof(int)]);
        if (pool is not Stack<Arbiter> spent || shardRoom == null)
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

        foreach (string name in WorldScratch)
        {
            Roomy(typeof(World).GetField(name, Private)?.GetValue(world), capacity);
        }

        // a contact takes a spent one from the pool and makes a new one only when the pool is empty
        spent.EnsureCapacity(capacity);
        while (spent.Count < capacity)
        {
            spent.Push(new Arbiter());
        }

        return true;
    }
}
