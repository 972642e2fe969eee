/*
 * Collects texture draws in call order on one list per engine, which stays filled until Clear.
 */
using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>The draws queued for the next immediate-mode pass (an engine service).</summary>
public sealed class GuiQueue
{
    private readonly List<GuiItem> _items = new();

    public IReadOnlyList<GuiItem> Items => _items;

    public void Add(in GuiItem item) => _items.Add(item);

    public void Clear() => _items.Clear();

    public static GuiQueue For(Engine engine)
    {
        GuiQueue? q = engine.GetService<GuiQueue>();
        if (q == null)
        {
            // The first use on an engine registers the queue, so later calls share its list.
            q = new GuiQueue();
            engine.SetService(q);
        }

        return q;
    }
}
