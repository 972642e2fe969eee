using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>Hooks the game into an engine: scene files can name every component class of this assembly; the host asks it for typed keys and the autopilot.</summary>
public static class GameBootstrap
{
    public static void Register() => ComponentTypes.RegisterAssembly(typeof(GameBootstrap).Assembly);

    /// <summary>The type of a settings key the game knows, or null for other keys.</summary>
    public static SettingKind? KindOfSetting(string key) => GameKeys.KindOf(key);

    /// <summary>Selects the level the game scene plays next.</summary>
    public static void SelectLevel(int level)
    {
        LevelSelection.current_level = level;
    }

    /// <summary>The autopilot that plays the running level, or null when the game has none.</summary>
    public static IFrameDriver? CreateAutopilot(Engine engine, int? controlMode)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (controlMode is >= 0 and <= 2)
        {
            // the asked-for mode is played for this run only; the stored "Steer" is left as the player set it
            PlayControlMode(engine, controlMode.Value);
        }

        return new Autopilot.Autopilot(controlMode);
    }

    /// <summary>The seeded random player of soak runs (<c>--monkey SEED</c>).</summary>
    public static IFrameDriver CreateMonkey(int seed) => new Autopilot.Monkey(seed);

    /// <summary>Plays this run in control mode <paramref name="mode"/> (0 buttons, 1 wheel, 2 tilt) without touching the stored "Steer".</summary>
    public static void PlayControlMode(Engine engine, int mode)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SetService(new ControlModeOverride(mode));
    }

    /// <summary>The control mode this run plays in instead of the stored one, or null.</summary>
    public static int? PlayedControlMode(Engine engine) => engine?.GetService<ControlModeOverride>()?.Mode;
}
