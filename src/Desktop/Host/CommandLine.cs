using System.Globalization;
using DepotShift.Platform.Services;

namespace DepotShift.Desktop.Host;


/// <summary>One --set KEY=VALUE, already typed.</summary>
public readonly record struct SettingOverride(string Key, SettingKind Kind, int IntValue, float FloatValue, string StringValue);

/// <summary>Options of the program (see README "Command line").</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }

    public bool Headless { get; private set; }

    public int? Scene { get; private set; }

    public int? Level { get; private set; }

    public List<SettingOverride> Settings { get; } = new();

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Autoplay { get; private set; }

    public string? Report { get; private set; }

    /// <summary>Headless frame time in seconds (--frame-time); null: <see cref="HeadlessRunner.FrameTime"/>.</summary>
    public float? FrameTime { get; private set; }

    /// <summary>Shortest and longest headless frame time taken (the engine clamps longer frames to 0.1 s).</summary>
    public const float MinFrameTime = 0.001f;

    public const float MaxFrameTime = 0.1f;

    public bool Help { get; private set; }

    /// <summary>Control mode the autopilot uses (0 buttons, 1 wheel, 2 tilt); default: the stored one.</summary>
    public int? AutoplayMode { get; private set; }

    /// <summary>Seed of the game's random draws (default: fixed in headless runs, new each windowed start).</summary>
    public int? Seed { get; private set; }

    /// <summary>Write the run's inputs and frame times here.</summary>
    public string? Record { get; private set; }

    /// <summary>Play back a recording instead of live input.</summary>
    public string? Replay { get; private set; }

    public const string Usage = """
        usage: DepotShift [options]
          --data-dir DIR      settings and data under DIR
          --headless          no window, fixed frame time 1/60 s, as fast as the machine goes
          --frame-time S      headless frame time in seconds (0.001 to 0.1, default 1/60)
          --scene N           start at build index N (0 consent, 1 menu, 2 levels, 3 loading, 4 game)
          --level N           select level N and start the game scene
          --set KEY=VALUE     write a settings key before start (known keys keep their own type)
          --frames K          quit after K frames
          --screenshot FILE   save the last frame as PNG (window only)
          --autoplay          the autopilot plays the level with the player's inputs
          --autoplay-mode M   control mode for the autopilot: 0 buttons, 1 wheel, 2 tilt
          --seed N            seed of the game's random draws
          --record FILE       write the run's inputs and frame times to FILE
          --replay FILE       play back a recording made with --record
          --report FILE       write a JSON report on exit
          --help              this text
        """;

    /// <summary>Parses the arguments; <paramref name="kindOf"/> gives the type of a known settings key (null: guess from the value).</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, SettingKind?> kindOf)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir":
                    c.DataDir = Next(args, ref i, a);
                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--scene":
                    c.Scene = ParseIndex(Next(args, ref i, a), a, 0, 4);
                    break;
                case "--level":
                    c.Level = ParseIndex(Next(args, ref i, a), a, 0, 999);
                    break;
                case "--set":
                    c.Settings.Add(ParseSet(Next(args, ref i, a), kindOf));
                    break;
                case "--frames":
                    c.Frames = ParseIndex(Next(args, ref i, a), a, 1, int.MaxValue);
                    break;
                case "--screenshot":
                    c.Screenshot = Next(args, ref i, a);
                    break;
                case "--autoplay":
                    c.Autoplay = true;
                    break;
                case "--autoplay-mode":
                    c.AutoplayMode = ParseIndex(Next(args, ref i, a), a, 0, 2);
                    break;
                case "--seed":
                    c.Seed = ParseIndex(Next(args, ref i, a), a, 0, int.MaxValue);
                    break;
                case "--record":
                    c.Record = Next(args, ref i, a);
                    break;
                case "--replay":
                    c.Replay = Next(args, ref i, a);
                    break;
                case "--report":
                    c.Report = Next(args, ref i, a);
                    break;
                case "--frame-time":
                    c.FrameTime = ParseFrameTime(Next(args, ref i, a), a);
                    break;
                case "--help":
                case "-h":
                    c.Help = true;
                    break;
                default:
                    throw new ArgumentException("unknown option '" + a + "'");
            }
        }

        if (c.Replay != null && (c.Record != null || c.Autoplay))
        {
            throw new ArgumentException("--replay plays a recording and cannot be combined with --record or --autoplay");
        }

        return c;
    }

    public static SettingOverride ParseSet(string kv, Func<string, SettingKind?> kindOf)
    {
        int eq = kv.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            throw new ArgumentException("--set needs KEY=VALUE, got '" + kv + "'");
        }

        string key = kv[..eq];
        string value = kv[(eq + 1)..];
        SettingKind? known = kindOf(key);
        SettingKind kind = known ?? Guess(value);
        switch (kind)
        {
            case SettingKind.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv))
                {
                    throw new ArgumentException("--set " + key + " takes a whole number, got '" + value + "'");
                }

                return new SettingOverride(key, kind, iv, 0f, string.Empty);
            case SettingKind.Float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) || !float.IsFinite(fv))
                {
                    throw new ArgumentException("--set " + key + " takes a number, got '" + value + "'");
                }

                return new SettingOverride(key, kind, 0, fv, string.Empty);
            default:
                return new SettingOverride(key, SettingKind.String, 0, 0f, value);
        }
    }

    private static SettingKind Guess(string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return SettingKind.Int;
        }

        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
        {
            return SettingKind.Float;
        }

        return SettingKind.String;
    }

    private static string Next(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException(option + " needs a value");
        }

        return args[++i];
    }

    private static float ParseFrameTime(string s, string option)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < MinFrameTime || v > MaxFrameTime)
        {
            throw new ArgumentException(option + " takes seconds from " + MinFrameTime.ToString(CultureInfo.InvariantCulture) + " to "
                + MaxFrameTime.ToString(CultureInfo.InvariantCulture) + ", got '" + s + "'");
        }

        return v;
    }

    private static int ParseIndex(string s, string option, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            throw new ArgumentException(option + " takes a whole number from " + min + " to " + max + ", got '" + s + "'");
        }

        return v;
    }
}
