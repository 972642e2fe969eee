using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The forklift's lift lever: the forks move in the physics steps while it is held.
/// </summary>
public sealed partial class GameManager
{
    public void OnSliderPressed(bool isPressed)
    {
        shouldOperate = isPressed;
        if (!isPressed && m_slider != null)
        {
            m_slider.value = 0f;
        }

        // one lift routine serves every press (a new one each press would allocate); it moves the forks from the frame
        // after the press on, as long as the lever is held
        _liftPressFrame = Time.FrameCount;
        if (_liftRoutine == null || _liftRoutine.IsFinished)
        {
            _liftRoutine = StartRoutine(LiftRoutine());
        }
    }

    /// <summary>Fork height change per second per unit of lever value.</summary>
    public const float LiftRatePerSecond = 0.6f;

    private Routine? _liftRoutine;
    private long _liftPressFrame = -1;

    private IEnumerator<Wait> LiftRoutine()
    {
        yield return Wait.NextFrame;
        while (true)
        {
            // the forks themselves move in the physics steps (below) while the lever is held
            yield return Wait.NextFrame;
        }
    }

    // While the lever is held, from the frame after the press, the forks move in the physics steps: the lever's
    // value × 0.01 a frame at 60 FPS is value × 0.6 a second, and a step-sized move each step gives the lift part a
    // steady speed at any frame rate (moved once a frame, it would jump two frames' worth in some steps and none in
    // others, and throw the box it carries). Scaled time: the forks stand still while paused.
    protected override void OnPhysicsStep()
    {
        if (!shouldOperate || _liftPressFrame < 0 || Time.FrameCount <= _liftPressFrame || m_object == null || m_slider == null)
        {
            return;
        }

        Vector3 p = m_object.LocalPosition;
        float h = Math.Clamp(p.Y + (m_slider.value * LiftRatePerSecond * Time.DeltaTime), m_slider.minValue, m_slider.maxValue);
        if (h != p.Y)
        {
            m_object.LocalPosition = new Vector3(p.X, h, p.Z);
        }
    }
}
