using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;

namespace DepotShift.Game.Frontend;

/// <summary>
/// Freezes the object's animation after <see cref="stopDelay"/> seconds of real time, so it stops on time even while the
/// game is paused. The object keeps the pose it had; showing the object again starts a new countdown but does not
/// switch the animation back on.
/// </summary>
public sealed class StopAnimation : Behaviour
{
    public float stopDelay = 5f;

    public Animator? m_Animation;

    protected override void OnEnabled()
    {
        m_Animation = GetComponent<Animator>();
        StartRoutine(StopLater());
    }

    private IEnumerator<Wait> StopLater()
    {
        yield return Wait.RealSeconds(stopDelay);
        if (m_Animation != null)
        {
            m_Animation.Enabled = false;
        }
    }
}
