using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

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
