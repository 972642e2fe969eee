using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>
/// A mark for its object on the minimap: a sprite icon or a shape in a colour. <see cref="Show"/> and <see cref="Hide"/>
/// switch it; it also disappears while its object is inactive or the component disabled. Markers list themselves in the
/// scene's <c>Registry&lt;MinimapMarker&gt;()</c> while enabled.
/// </summary>
public sealed class MinimapMarker : Component
{
    private bool _shown = true;

    public SpriteAsset? icon;
    public MarkerShape shape = MarkerShape.Circle;
    public Rgba color = new(0.2f, 0.8f, 1f, 1f);

    /// <summary>Size on the map in canvas units.</summary>
    public float size = 14f;

    /// <summary>Shown at start (until Show or Hide is called).</summary>
    public bool visible = true;

    /// <summary>Keep the marker on the map's edge when its object is outside the view.</summary>
    public bool clampToEdge;

    /// <summary>Drawn over the target's arrow (a mark about the target's own load, which sits where the target is).</summary>
    public bool onTop;

    public bool IsShown => _shown;

    /// <summary>Shown and its object active and the component enabled.</summary>
    public bool IsDrawn => _shown && IsActiveAndEnabled;

    public void Show() => _shown = true;

    public void Hide() => _shown = false;

    protected override void OnCreated() => _shown = visible;

    protected override void OnEnabled()
    {
        List<MinimapMarker> list = Scene.Registry<MinimapMarker>();
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisabled() => Scene.RemoveSame(Scene.Registry<MinimapMarker>(), this);
}
