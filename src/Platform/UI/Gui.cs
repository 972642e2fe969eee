using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>One queued immediate-mode draw: a texture stretched into a window rectangle (origin top-left, pixels).</summary>
public readonly struct GuiItem
{
    public GuiItem(UiRect rect, TextureAsset? texture, Rgba tint)
    {
        Rect = rect;
        Texture = texture;
        Tint = tint;
    }

    public UiRect Rect { get; }

    public TextureAsset? Texture { get; }

    public Rgba Tint { get; }
}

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
            q = new GuiQueue();
            engine.SetService(q);
        }

        return q;
    }
}

/// <summary>
/// Immediate-mode drawing, normally from a component's OnGui (which the host runs after drawing the UI). Coordinates are
/// window pixels with the origin at the top-left. The host draws the queue after the UI, then empties it.
/// </summary>
public static class Gui
{
    public static void DrawTexture(Engine engine, float x, float y, float w, float h, TextureAsset? texture) =>
        GuiQueue.For(engine).Add(new GuiItem(new UiRect(x, y, w, h), texture, Rgba.White));

    public static void DrawTexture(Engine engine, float x, float y, float w, float h, TextureAsset? texture, Rgba tint) =>
        GuiQueue.For(engine).Add(new GuiItem(new UiRect(x, y, w, h), texture, tint));

    public static void DrawTexture(Engine engine, UiRect rect, TextureAsset? texture) =>
        GuiQueue.For(engine).Add(new GuiItem(rect, texture, Rgba.White));
}
