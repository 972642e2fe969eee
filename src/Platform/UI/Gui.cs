using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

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
