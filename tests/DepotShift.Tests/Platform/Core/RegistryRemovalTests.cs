using DepotShift.Platform.Core;

namespace DepotShift.Tests.Platform.Core;

/// <summary>Components leave their scene registries by reference, allocating nothing even for a kind never removed before.</summary>
public class RegistryRemovalTests
{
    // equal to every other of its kind, and used by no other test, so its default comparer is never built before this
    private sealed class AllAlike
    {
        public override bool Equals(object? obj) => obj is AllAlike;

        public override int GetHashCode() => 1;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    public void The_very_instance_is_taken_out_without_allocating(int which, int count)
    {
        var list = new List<AllAlike>();
        for (int i = 0; i < count; i++) list.Add(new AllAlike());
        AllAlike target = list[which];
        var others = list.Where(x => !ReferenceEquals(x, target)).ToList();

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool removed = Scene.RemoveSame(list, target);
        bool again = Scene.RemoveSame(list, target);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(removed);
        Assert.False(again);
        Assert.Equal(others.Count, list.Count);
        Assert.All(list, x => Assert.DoesNotContain(x, new[] { target }, ReferenceEqualityComparer.Instance));
        Assert.Equal(0, bytes);
    }
}
