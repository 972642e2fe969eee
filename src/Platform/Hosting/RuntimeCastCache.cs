using System.Runtime.CompilerServices;

namespace DepotShift.Platform.Hosting;

/// <summary>
/// The runtime's own cache of type casts: a table inside the base library that doubles (128 entries up to 4096, each
/// 24 bytes) when the casts seen by every thread outgrow it. The thread whose cast finds the table full allocates the
/// new one, so the main thread now and then allocates tens of kilobytes in a frame whose own code allocated nothing,
/// most often while the runtime recompiles hot methods in the background. The frame figures leave that table out and
/// count it on its own.
/// </summary>
public static class RuntimeCastCache
{
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_table")]
    private static extern ref int[]? Table([UnsafeAccessorType("System.Runtime.CompilerServices.CastHelpers")] object? declaring);

    private static readonly bool Readable = Probe();

    /// <summary>The current table, or null where this runtime keeps it elsewhere (nothing is then left out).</summary>
    public static int[]? Current => Readable ? Table(null) : null;

    /// <summary>Bytes the allocation count takes for <paramref name="table"/> on a 64-bit runtime (header, length, items).</summary>
    public static long SizeOf(int[] table) => (24L + (4L * table.Length) + 7L) & ~7L;

    private static bool Probe()
    {
        try
        {
            return Table(null) != null;
        }
        catch (MissingMemberException)
        {
            return false;
        }
        catch (TypeLoadException)
        {
            return false;
        }
    }
}
