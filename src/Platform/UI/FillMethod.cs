namespace DepotShift.Platform.UI;

public enum FillMethod
{
    /// <summary>Fills from the left (fillOrigin 0) or the right (1).</summary>
    Horizontal,

    /// <summary>Fills from the bottom (fillOrigin 0) or the top (1).</summary>
    Vertical,

    /// <summary>A pie that opens from the bottom (fillOrigin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}
