namespace DepotShift.Platform.Core;

/// <summary>A system run in step 1 of the frame, after input is sampled (UI event delivery, services that tick on the main thread).</summary>
public interface IFrameSystem
{
    void EarlyUpdate();
}
