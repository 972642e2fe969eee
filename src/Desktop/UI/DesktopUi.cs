using DepotShift.Desktop.Input;
using DepotShift.Desktop.Rendering;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Desktop.UI;

/// <summary>
/// The desktop UI in one piece for the window loop: input feed, text measuring with the real fonts, the UI painter and
/// the minimap. Per frame: <see cref="Feed"/> → <c>engine.Step</c> → renderer → <see cref="Draw"/> (minimap film, canvases,
/// immediate-mode pass).
/// </summary>
public sealed class DesktopUi : IDisposable
{
    private readonly Engine _engine;

    public DesktopUi(Engine engine, FontSet fonts, TextureCache textures, Renderer? renderer)
    {
        _engine = engine;
        Input = new DesktopInput();
        engine.SetService<ITextMeasurer>(new FontTextMeasurer(fonts));
        UiSystem.For(engine);
        Minimap = new MinimapPainter(renderer, textures) { Fonts = fonts };
        Painter = new UiPainter(fonts, textures) { Minimap = Minimap };
    }

    public DesktopInput Input { get; }

    public UiPainter Painter { get; }

    public MinimapPainter Minimap { get; }

    /// <summary>Reads the keyboard, mouse, touch and gamepad into the engine's input (starts the input frame).</summary>
    public void Feed(bool beginFrame = true) => Input.Feed(_engine, beginFrame);

    /// <summary>After the 3D scene, inside BeginDrawing/EndDrawing: films the minimap, draws the canvases, runs the GUI pass.</summary>
    public void Draw(SceneLook look)
    {
        Minimap.Render(_engine, look);
        Painter.Draw(_engine);
        Painter.DrawGuiPass(_engine);
    }

    public void Dispose() => Minimap.Dispose();
}
