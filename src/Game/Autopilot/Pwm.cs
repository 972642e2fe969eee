namespace DepotShift.Game.Autopilot;

/// <summary>
/// Turns a wanted level (0..1) into on/off presses whose average over a few frames is that level: the player's
/// accelerator, brake and steering buttons are either held or not, so partial throttle is a rhythm of presses.
/// </summary>
public struct Pwm
{
    private float _acc;

    /// <summary>Whether the button is held this frame for the wanted level (clamped to 0..1).</summary>
    public bool Next(float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        if (level >= 0.999f) { _acc = 0f; return true; }
        if (level <= 0.001f) { _acc = 0f; return false; }
        _acc += level;
        if (_acc >= 1f)
        {
            _acc -= 1f;
            return true;
        }

        return false;
    }

    /// <summary>A signed version for a pair of buttons (left/right): −1, 0 or +1.</summary>
    public int NextSigned(float value)
    {
        if (value >= 0f) return Next(value) ? 1 : 0;
        return Next(-value) ? -1 : 0;
    }

    public void Reset() => _acc = 0f;
}
