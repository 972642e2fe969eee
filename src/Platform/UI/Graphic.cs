using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>
/// Something the UI painter draws in its object's rectangle. <see cref="Component.Enabled"/> shows and hides it;
/// <see cref="raycastTarget"/> decides whether it catches the pointer (and so blocks widgets below it).
/// </summary>
public abstract class Graphic : Component
{
    public Rgba color = Rgba.White;

    /// <summary>Catches the pointer where it is drawn.</summary>
    public bool raycastTarget = true;

    /// <summary>Whether the pointer stops here at this moment (drawn graphics with raycastTarget).</summary>
    public virtual bool BlocksPointer => raycastTarget;
}
