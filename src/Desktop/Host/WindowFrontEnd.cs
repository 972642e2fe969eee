using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.UI;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Desktop.Host;

/// <summary>The window's input feed and UI drawing, kept apart from the 3D pass.</summary>
internal sealed class WindowFrontEnd : IDisposable
{
    private readonly FontSet _fonts;
    private readonly DesktopUi _ui;

    /// <param name="glyphs">the fonts rasterised ahead (on a worker while the window opened), or null to rasterise them now</param>
    public WindowFrontEnd(Engine engine, Renderer renderer, FontSet.Glyphs? glyphs = null)
    {
        _fonts = glyphs != null ? FontSet.Upload(glyphs) : FontSet.Load();
        _ui = new DesktopUi(engine, _fonts, renderer.Textures, renderer);
    }

    /// <summary>Keyboard, mouse, touch and gamepad into the engine's input (the caller has begun the input frame).</summary>
    public void FeedInput() => _ui.Feed(beginFrame: false);

    /// <summary>Whether the minimap is filmed and drawn (the player's setting).</summary>
    public bool MinimapShown
    {
        get => _ui.Minimap.Shown;
        set => _ui.Minimap.Shown = value;
    }

    /// <summary>How many times a second the minimap is composed (the graphics preset's rate).</summary>
    public float MinimapHz
    {
        get => _ui.Minimap.RefreshHz;
        set => _ui.Minimap.RefreshHz = value;
    }

    /// <summary>Text in the UI font at a window position.</summary>
    public void DrawText(string text, System.Numerics.Vector2 at, float size, Raylib_cs.Color color) =>
        Raylib_cs.Raylib.DrawTextEx(_fonts.Pick(size), text, at, size, 0f, color);

    /// <summary>Minimap, canvases and the immediate-mode pass, after the 3D scene.</summary>
    public void DrawUi(SceneLook look) => _ui.Draw(look);

    public void Dispose()
    {
        _ui.Dispose();
        _fonts.Dispose();
    }
}
