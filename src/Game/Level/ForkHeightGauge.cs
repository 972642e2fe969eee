using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The fork-height gauge beside the lift lever: the lever's value is the lift speed and snaps to 0 on release, so this
/// shows where the forks are. <see cref="fill"/> fills from the bottom with the lift height between the lever's limits,
/// amber below <see cref="carry_height"/> and green at or above it; <see cref="carry_mark"/> sits at that height on the
/// gauge. <see cref="lift"/> and <see cref="lever"/> default to the level controller's lift part and lift lever.
/// Scene object: the gauge (a <see cref="RectTransform"/>), with the fill image and the mark among its children.
/// </summary>
public sealed class ForkHeightGauge : Behaviour
{
    public SceneObject? lift;
    public Slider? lever;
    public Image? fill;
    public RectTransform? carry_mark;

    /// <summary>The lift height (the lift part's local height) from which a box rides clear of the floor.</summary>
    public float carry_height = -0.75f;

    public Rgba low_color = Rgba.FromHex("#F2994A");
    public Rgba ready_color = Rgba.FromHex("#3CFF7A");

    /// <summary>Share of the way from the lowest to the highest lift height, 0..1.</summary>
    public float Fraction { get; private set; }

    /// <summary>The forks are at or above the carry height.</summary>
    public bool HighEnough { get; private set; }

    protected override void OnStart()
    {
        if (lift == null || lever == null)
        {
            GameManager? gm = Scene.FindWithTag("GameManager")?.GetComponent<GameManager>();
            lift ??= gm?.m_object;
            lever ??= gm?.m_slider;
        }

        Refresh();
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Where <paramref name="height"/> lies between the lever's limits (0 at the bottom, 1 at the top).</summary>
    public float FractionOf(float height)
    {
        if (lever == null || lever.maxValue <= lever.minValue)
        {
            return 0f;
        }

        return Math.Clamp((height - lever.minValue) / (lever.maxValue - lever.minValue), 0f, 1f);
    }

    public void Refresh()
    {
        if (lift == null)
        {
            return;
        }

        float h = lift.LocalPosition.Y;
        Fraction = FractionOf(h);
        HighEnough = h >= carry_height - 1e-4f;
        if (fill != null)
        {
            fill.fillAmount = Fraction;
            fill.color = HighEnough ? ready_color : low_color;
        }

        RectTransform? gauge = GetComponent<RectTransform>();
        if (carry_mark != null && gauge != null)
        {
            float y = (FractionOf(carry_height) - 0.5f) * gauge.sizeDelta.Y;
            carry_mark.anchoredPosition = new System.Numerics.Vector2(carry_mark.anchoredPosition.X, y);
        }
    }
}
