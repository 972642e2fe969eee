using DepotShift.Desktop.Rendering;
using DepotShift.Platform.Core;

namespace DepotShift.Desktop.Host;

/// <summary>The window's input feed and UI drawing, kept apart from the 3D pass.</summary>
internal sealed class WindowFrontEnd : IDisposable
{
    private readonly Engine _engine;
    private readonly Renderer _renderer;

    public WindowFrontEnd(Engine engine, Renderer renderer)
    {
        _engine = engine;
        _renderer = renderer;
    }

    public void FeedInput()
    {
        _ = _engine;
    }

    public void DrawUi()
    {
        _engine.RunGuiPass();
        _ = _renderer;
    }

    public void Dispose()
    {
    }
}
