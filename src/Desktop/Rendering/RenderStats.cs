namespace DepotShift.Desktop.Rendering;

/// <summary>What the last frame cost in GPU submissions.</summary>
public struct RenderStats
{
    public int Items;
    public int Visible;
    public int Culled;
    public int ShadowCasters;
    public int DrawCalls;
    public int InstancedDraws;
    public int ShadowDrawCalls;

    /// <summary>The shadow map was drawn this frame (not reused from an earlier one).</summary>
    public bool ShadowRedrawn;
}
