using System.Numerics;

namespace DepotShift.Platform.Input;

/// <summary>One pointer (mouse or touch point) as seen this frame, in window pixels.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;

    /// <summary>Went down this frame.</summary>
    public bool Down;

    /// <summary>Is down (held) this frame.</summary>
    public bool Held;

    /// <summary>Went up this frame.</summary>
    public bool Up;
}
