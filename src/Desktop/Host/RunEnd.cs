using DepotShift.Platform.Hosting;

namespace DepotShift.Desktop.Host;

/// <summary>When an autoplay run is over: its level has ended and the end panel has had <see cref="HeadlessRunner.SettleFrames"/> frames.</summary>
internal sealed class RunEnd
{
    private readonly GameHost _host;
    private int _overFrames = -1;

    public RunEnd(GameHost host) => _host = host;

    /// <summary>Call after each frame; true when the run should stop now.</summary>
    public bool AfterFrame()
    {
        if (!_host.Options.Autoplay)
        {
            return false;
        }

        if (_overFrames < 0 && _host.Engine.GetService<IGameStatus>() is { LevelOver: true })
        {
            _overFrames = 0;
        }

        return _overFrames >= 0 && ++_overFrames > HeadlessRunner.SettleFrames;
    }
}
