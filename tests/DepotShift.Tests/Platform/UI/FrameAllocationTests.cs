/*
 * Measures the managed bytes allocated on the current thread around repeated UI taps and scene
 * lookups, and requires exactly zero. Each test runs the code beforehand, because first use may
 * allocate for JIT work or caches, and keeps its assertions outside the measured span so that
 * their own allocations aren't counted.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

/// <summary>Frames of a played screen allocate nothing once warm: counted in bytes, not timed.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void Pressing_and_releasing_a_button_allocates_nothing_once_warm()
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject o = f.AddAt(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        o.AddComponent<Image>();
        Button b = o.AddComponent<Button>();
        int downs = 0, ups = 0, clicks = 0;
        b.onPointerDown.AddListener(() => downs++);
        b.onPointerUp.AddListener(() => ups++);
        b.onClick.AddListener(() => clicks++);
        var at = new Vector2(150f, 130f);
        // Warm-up taps; they also reach the listeners, so the counts below are 3 + 20 = 23.
        for (int i = 0; i < 3; i++) f.Tap(at);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) f.Tap(at);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(23, clicks);
        Assert.Equal(23, downs);
        Assert.Equal(23, ups);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Finding_by_tag_or_name_in_a_deep_scene_allocates_nothing()
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject parent = f.CanvasObject;
        // Builds a chain 30 levels deep with a leaf beside each node, so a search has to branch at
        // every level. After the loop, parent is Node29, the deepest node.
        for (int i = 0; i < 30; i++)
        {
            SceneObject child = f.Engine.CreateObject("Node" + i, parent);
            f.Engine.CreateObject("Leaf" + i, parent);
            parent = child;
        }

        parent.Tag = "Deepest";
        Scene scene = f.Engine.Scene;
        Assert.Same(parent, scene.FindWithTag("Deepest"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        SceneObject? byTag = scene.FindWithTag("Deepest");
        SceneObject? byName = scene.Find("Node29");
        // A tag that matches nothing covers the failed search as well.
        SceneObject? none = scene.FindWithTag("Nowhere");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(parent, byTag);
        Assert.Same(parent, byName);
        Assert.Null(none);
        Assert.Equal(0, bytes);
    }
}
