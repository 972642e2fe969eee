using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>One laid-out object of a canvas, in draw order.</summary>
public struct UiNode
{
    public SceneObject Object;
    public Canvas Canvas;

    /// <summary>Window pixels.</summary>
    public UiRect ScreenRect;

    /// <summary>Canvas units to pixels times the accumulated object scale.</summary>
    public Vector2 Scale;

    /// <summary>When <see cref="Clipped"/>: only this part (window pixels) is drawn and hit.</summary>
    public UiRect Clip;
    public bool Clipped;

    /// <summary>The first graphic on the object, if any.</summary>
    public Graphic? Graphic;

    /// <summary>The first widget on the object, if any.</summary>
    public UiWidget? Widget;

    /// <summary>Index of the node of the nearest enabled widget at or above this one, or −1.</summary>
    public int Owner;

    /// <summary>Index of the node of the nearest scroll view above this one, or −1.</summary>
    public int ScrollOwner;
}
