using DepotShift.Platform.Characters;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>
/// A full-screen colour over its canvas whose opacity follows the bool "Fade": it fades in over <see cref="duration"/>
/// seconds while <see cref="fade"/> is true and out while it is false, on real time (a pause does not stop it). It starts
/// clear each time its object is shown. While visible at all it catches the pointer (nothing below is clickable).
/// Set <see cref="fade"/> directly or call <see cref="SetFade"/>; with an <see cref="Animator"/> on the same object the
/// overlay follows that animator's bool "Fade" instead (<c>animator.SetBool("Fade", true)</c>).
/// </summary>
public sealed class FadeOverlay : Graphic, IAnimatorBoolListener
{
    public bool fade;

    /// <summary>Seconds for a full fade in or out.</summary>
    public float duration = 0.5f;

    /// <summary>Start fully faded when shown.</summary>
    public bool startFaded;

    /// <summary>Large text shown in the middle of the overlay (a countdown); empty for none.</summary>
    public string caption = string.Empty;

    private bool _held;

    public FadeOverlay()
    {
        color = Rgba.Black;
    }

    /// <summary>0 clear … 1 fully covered (times the colour's own alpha when drawn).</summary>
    public float Alpha { get; private set; }

    public override bool BlocksPointer => raycastTarget && Alpha > 0.01f;

    public void SetFade(bool value) => fade = value;

    public void OnAnimatorBool(string name, bool value)
    {
        if (name == "Fade")
        {
            fade = value;
        }
    }

    /// <summary>True while <see cref="Hold"/> fixes the opacity.</summary>
    public bool IsHeld => _held;

    /// <summary>Fixes the opacity at <paramref name="alpha"/> (0..1) until <see cref="Release"/>; the fade waits meanwhile.</summary>
    public void Hold(float alpha)
    {
        _held = true;
        Alpha = Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>Lets the opacity follow <see cref="fade"/> again from where it was held, and clears the caption.</summary>
    public void Release()
    {
        _held = false;
        caption = string.Empty;
    }

    /// <summary>Advances the fade by <paramref name="dt"/> real seconds.</summary>
    public void Advance(float dt)
    {
        if (_held)
        {
            return;
        }

        float step = duration > 0f ? dt / duration : 1f;
        Alpha = UiMath.MoveTowards(Alpha, fade ? 1f : 0f, step);
    }

    private Animator? _animator;

    protected override void OnEnabled()
    {
        Alpha = startFaded ? 1f : 0f;
        _held = false;
        caption = string.Empty;
        _animator = GetComponent<Animator>();
    }

    protected override void OnUpdate()
    {
        if (_animator != null && !_animator.IsDestroyed)
        {
            fade = _animator.GetBool("Fade");
        }

        Advance(Time.UnscaledDeltaTime);
    }
}
