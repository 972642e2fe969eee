using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>
/// Base of the widgets that react to the pointer, keys and the gamepad (buttons, sliders, scroll views, the steering
/// wheel, the joystick). The <see cref="UiSystem"/> delivers events to the topmost visible widget under a pointer
/// (the nearest widget at or above the graphic hit), and ticks every visible widget once a frame.
/// </summary>
public abstract class UiWidget : Component
{
    public bool interactable = true;

    internal long SeenVersion = -1;

    internal UiSystem? System;

    internal int NodeIndex;

    /// <summary>The mouse hovers over it (and nothing above it catches the pointer there).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Laid out and reachable this frame: active, enabled, under an active canvas.</summary>
    public bool IsVisible => System != null && SeenVersion == System.Version && IsActiveAndEnabled;

    /// <summary>The widget's rectangle in window pixels as of the last layout.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>A pointer went down on the widget.</summary>
    internal virtual void PointerDown(in PointerEvent e)
    {
    }

    /// <summary>A pointer that went down on the widget moved.</summary>
    internal virtual void PointerDrag(in PointerEvent e)
    {
    }

    /// <summary>The pointer that went down on the widget went up; <paramref name="inside"/> when it is still over it.</summary>
    internal virtual void PointerUp(in PointerEvent e, bool inside)
    {
    }

    /// <summary>The pointer was taken away (the widget hid, or a scroll view took the drag): release without a click.</summary>
    internal virtual void PointerCancel(int pointerId)
    {
    }

    /// <summary>Once a frame while visible, topmost first (keys, gamepad, springs, graphics that follow the value).</summary>
    internal virtual void Tick(UiSystem ui, float dt)
    {
    }

    /// <summary>The widget stopped being visible while something held it: let go of keys and pointers.</summary>
    internal virtual void ReleaseAll()
    {
    }

    /// <summary>Drags belong to the widget itself; a scroll view around it does not take them.</summary>
    internal virtual bool KeepsDrag => false;

    /// <summary>Whether anything holds the widget now (pointer or key).</summary>
    internal virtual bool IsBusy => false;
}
