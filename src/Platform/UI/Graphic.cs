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

public enum FillMethod
{
    /// <summary>Fills from the left (fillOrigin 0) or the right (1).</summary>
    Horizontal,

    /// <summary>Fills from the bottom (fillOrigin 0) or the top (1).</summary>
    Vertical,

    /// <summary>A pie that opens from the bottom (fillOrigin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A sprite (or a plain colour rectangle when there is none), tinted, optionally filled part way.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public SpriteAsset? sprite;

    public FillMethod fillMethod = FillMethod.Horizontal;

    public int fillOrigin;

    /// <summary>Radial fill direction (clockwise on screen).</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>How much is drawn, 0..1 (clamped).</summary>
    [SceneField]
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A texture stretched into the rectangle (pictures decoded at run time, render textures).</summary>
public sealed class RawImage : Graphic
{
    public TextureAsset? texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (x, y, w, h).</summary>
    public System.Numerics.Vector4 uvRect = new(0f, 0f, 1f, 1f);
}
