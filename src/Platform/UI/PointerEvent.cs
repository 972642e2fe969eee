/*
 * Carries one pointer's reading to the widget handlers as an unchanging value.
 */
using System.Numerics;

namespace DepotShift.Platform.UI;

/// <summary>What a widget is told about one pointer (window pixels).</summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        PointerId = pointerId;
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
    }

    /// <summary>
    /// Must be zero or more, since Joystick keeps -1 to mean no pointer holds it.
    /// </summary>
    public int PointerId { get; }

    public Vector2 Position { get; }

    public Vector2 Delta { get; }

    public Vector2 PressPosition { get; }
}
