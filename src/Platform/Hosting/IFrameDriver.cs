using DepotShift.Platform.Core;

namespace DepotShift.Platform.Hosting;

/// <summary>Feeds the player's input before each frame (the autopilot plays through this seam, never touching game state).</summary>
public interface IFrameDriver
{
    void BeforeFrame(Engine engine);
}
