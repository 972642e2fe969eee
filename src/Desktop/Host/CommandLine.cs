using System.Globalization;
using DepotShift.Platform.Services;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Options of the program (see README "Command line"). <see cref="Parse"/> checks each option's own form;
/// <see cref="Check"/> checks what needs the file system or the game's data (folders, output files, the level count),
/// and touches nothing the game keeps. Every problem is one line, given before any data is touched.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Longest text a --set value may hold.</summary>
    public const int MaxSetValueLength = 4096;

    /// <summary>Longest path accepted (Linux's PATH_MAX, less room for the names the game adds).</summary>
    public const int MaxPathLength = 4000;

    /// <summary>Files the game keeps in its folders; --report and --screenshot may not name them.</summary>
    private static readonly string[] OwnFiles = { "settings.json", "depotshift.log", "depotshift.log.1", FolderLock.FileName, "analytics.jsonl" };

    public string? DataDir { get; private set; }

    public bool Headless { get; private set; }

    public int? Scene { get; private set; }

    public int? Level { get; private set; }

    public List<SettingOverride> Settings { get; } = new();

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>Seed of the monkey (seeded random player input across every scene), or null.</summary>
    public int? Monkey { get; private set; }

    public string? Report { get; private set; }

    /// <summary>Headless frame time in seconds (--frame-time); null: <see cref="HeadlessRunner.FrameTime"/>.</summary>
    public float? FrameTime { get; private set; }

    /// <summary>
    /// Most a headless frame's time strays from <see cref="FrameTime"/> (--frame-jitter), drawn frame by frame from the
    /// run's seed as a window's frame times jump about; null or 0: every frame the same.
    /// </summary>
    public float? FrameJitter { get; private set; }

    /// <summary>Shortest and longest headless frame time taken (the engine clamps longer frames to 0.1 s).</summary>
    public const float MinFrameTime = 0.001f;

    public const float MaxFrameTime = 0.1f;

    /// <summary>Seed of the game's random draws (default: fixed in headless runs, new each windowed start).</summary>
    public int? Seed { get; private set; }

    /// <summary>Write the run's inputs and frame times here.</summary>
    public string? Record { get; private set; }

    /// <summary>Play back a recording instead of live input.</summary>
    public string? Replay { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Control mode the autopilot uses (0 buttons, 1 wheel, 2 tilt); default: the stored one.</summary>
    public int? AutoplayMode { get; private set; }

    /// <summary>One line for each --set key that neither the game nor the platform knows (likely a typo).</summary>
    public List<string> Warnings { get; } = new();

    public const string Usage = """
        usage: DepotShift [options]
          --data-dir DIR      settings and data under DIR
          --headless          no window, fixed frame time 1/60 s, as fast as the machine goes
          --frame-time S      headless frame time in seconds (0.001 to 0.1, default 1/60)
          --frame-jitter S    headless frame times stray up to S seconds either way, seeded (0 to 0.1)
          --scene N           start at build index N (0 consent, 1 menu, 2 levels, 3 loading, 4 game)
          --level N           select level N (0 is the one shown as "Level 1") and start the game scene
          --set KEY=VALUE     write a settings key before start (known keys keep their own type)
          --frames K          quit after K frames
          --screenshot FILE   save the last frame as PNG (window only)
          --autoplay          the autopilot plays the level with the player's inputs
          --autoplay-mode M   control mode for the autopilot: 0 buttons, 1 wheel, 2 tilt
          --monkey SEED       seeded random player input across every scene
          --seed N            seed of the game's random draws
          --record FILE       write the run's inputs and frame times to FILE
          --replay FILE       play back a recording made with --record
          --report FILE       write a JSON report on exit
          --help              this text
        exit codes: 0 done, 1 the run failed, 2 bad argument, 3 no display, 4 data folder in use
        """;

    /// <summary>
    /// Parses the arguments; <paramref name="kindOf"/> gives the type of a key the game or platform knows (null: an
    /// unknown key, typed by its value and warned about). Throws <see cref="ArgumentException"/> with one line.
    /// </summary>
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
                    if (c.DataDir.Length == 0)
                    {
                        throw new ArgumentException("--data-dir needs a folder, got an empty string");
                    }

                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--scene":
                    c.Scene = ParseIndex(Next(args, ref i, a), a, 0, 4);
                    break;
                case "--level":
                    c.Level = ParseIndex(Next(args, ref i, a), a, 0, int.MaxValue);
                    break;
                case "--set":
                    SettingOverride set = ParseSet(Next(args, ref i, a), kindOf);
                    if (kindOf(set.Key) == null)
                    {
                        c.Warnings.Add("--set " + set.Key + ": not a key the game or the platform uses (keys are case-sensitive); stored anyway");
                    }

                    c.Settings.Add(set);
                    break;
                case "--frames":
                    c.Frames = ParseIndex(Next(args, ref i, a), a, 1, int.MaxValue);
                    break;
                case "--screenshot":
                    c.Screenshot = NonEmpty(Next(args, ref i, a), a);
                    break;
                case "--autoplay":
                    c.Autoplay = true;
                    break;
                case "--autoplay-mode":
                    c.AutoplayMode = ParseIndex(Next(args, ref i, a), a, 0, 2);
                    break;
                case "--monkey":
                    c.Monkey = ParseIndex(Next(args, ref i, a), a, int.MinValue, int.MaxValue);
                    break;
                case "--seed":
                    c.Seed = ParseIndex(Next(args, ref i, a), a, 0, int.MaxValue);
                    break;
                case "--record":
                    c.Record = NonEmpty(Next(args, ref i, a), a);
                    break;
                case "--replay":
                    c.Replay = NonEmpty(Next(args, ref i, a), a);
                    break;
                case "--frame-time":
                    c.FrameTime = ParseFrameTime(Next(args, ref i, a), a);
                    break;
                case "--frame-jitter":
                    c.FrameJitter = ParseJitter(Next(args, ref i, a), a);
                    break;
                case "--report":
                    c.Report = NonEmpty(Next(args, ref i, a), a);
                    break;
                case "--help":
                case "-h":
                    c.Help = true;
                    break;
                default:
                    throw new ArgumentException("unknown option '" + a + "'");
            }
        }

        if (c.Level != null && c.Scene != null)
        {
            throw new ArgumentException("--level starts the game scene; give --level or --scene, not both");
        }

        if (c.Screenshot != null && c.Headless)
        {
            throw new ArgumentException("--screenshot needs the window; it cannot be used with --headless");
        }

        if (c.Autoplay && c.Monkey != null)
        {
            throw new ArgumentException("--autoplay and --monkey both drive the player's inputs; give one");
        }

        if (c.Replay != null && (c.Record != null || c.Autoplay || c.Monkey != null))
        {
            throw new ArgumentException("--replay plays a recording and cannot be combined with --record, --autoplay or --monkey");
        }

        if (c.FrameTime != null && !c.Headless)
        {
            throw new ArgumentException("--frame-time sets the headless frame time; it needs --headless");
        }

        if (c.FrameJitter != null && !c.Headless)
        {
            throw new ArgumentException("--frame-jitter varies the headless frame time; it needs --headless");
        }

        return c;
    }

    /// <summary>
    /// Checks the options against the file system and the game's data: the data folder, the report and screenshot
    /// files, the level number. Null when all is well, else the one line that says what is wrong. Creates nothing
    /// in the game's folders; an output file's folder may be created, and a probe of a new output file is removed.
    /// </summary>
    public string? Check(int levelCount, string settingsFolder, string dataFolder)
    {
        if (Level is int level && level >= levelCount)
        {
            return "--level " + level.ToString(CultureInfo.InvariantCulture) + " is past the last level; levels are 0 to " +
                   (levelCount - 1).ToString(CultureInfo.InvariantCulture) + " (0 is the one shown as \"Level 1\")";
        }

        if (DataDir != null && CheckFolder(DataDir) is string bad)
        {
            return "--data-dir " + bad;
        }

        if (Report != null && CheckOutput(Report, settingsFolder, dataFolder) is string badReport)
        {
            return "--report " + badReport;
        }

        if (Screenshot != null && CheckOutput(Screenshot, settingsFolder, dataFolder) is string badShot)
        {
            return "--screenshot " + badShot;
        }

        if (Record != null && CheckOutput(Record, settingsFolder, dataFolder) is string badRecord)
        {
            return "--record " + badRecord;
        }

        return null;
    }

    /// <summary>Why <paramref name="dir"/> cannot be the data folder, or null. It may not exist yet.</summary>
    internal static string? CheckFolder(string dir)
    {
        string? tooLong = TooLong(dir);
        if (tooLong != null)
        {
            return tooLong;
        }

        string full = Path.GetFullPath(dir);
        if (File.Exists(full) || (Path.Exists(full) && !Directory.Exists(full)))
        {
            return "'" + dir + "' is a file, not a folder";
        }

        // the nearest existing ancestor must be a folder (a file in the way makes the folder impossible)
        string? up = Path.GetDirectoryName(full);
        while (up != null && !Path.Exists(up))
        {
            up = Path.GetDirectoryName(up);
        }

        if (up != null && !Directory.Exists(up))
        {
            return "'" + dir + "' cannot be made: '" + up + "' is a file";
        }

        return null;
    }

    /// <summary>Why the run cannot write <paramref name="file"/> at its end, or null.</summary>
    internal static string? CheckOutput(string file, string settingsFolder, string dataFolder)
    {
        string? tooLong = TooLong(file);
        if (tooLong != null)
        {
            return tooLong;
        }

        string full = Path.GetFullPath(file);
        if (Directory.Exists(full) || file.EndsWith('/') || file.EndsWith(Path.DirectorySeparatorChar))
        {
            return "'" + file + "' is a folder; give a file name";
        }

        string folder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        if (SameFolder(folder, settingsFolder) || SameFolder(folder, dataFolder))
        {
            foreach (string own in OwnFiles)
            {
                if (string.Equals(name, own, StringComparison.Ordinal) || name.StartsWith("settings.json.", StringComparison.Ordinal))
                {
                    return "'" + file + "' is one of the game's own files";
                }
            }
        }

        if (Path.Exists(full) && !File.Exists(full))
        {
            return "'" + file + "' is not a regular file";
        }

        bool existed = File.Exists(full);
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "'" + file + "' cannot be written (" + ex.Message + ")";
        }

        return null;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static string? TooLong(string path)
    {
        if (path.Length > MaxPathLength)
        {
            return "is too long (" + path.Length.ToString(CultureInfo.InvariantCulture) + " characters; at most " +
                   MaxPathLength.ToString(CultureInfo.InvariantCulture) + ")";
        }

        foreach (string part in path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(part) > 255)
            {
                return "has a name over 255 bytes ('" + part[..20] + "...')";
            }
        }

        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return "holds a NUL character";
        }

        return Path.GetFullPath(path).Length > MaxPathLength ? "is too long once made absolute" : null;
    }

    public static SettingOverride ParseSet(string kv, Func<string, SettingKind?> kindOf)
    {
        int eq = kv.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            throw new ArgumentException("--set needs KEY=VALUE, got '" + Shorten(kv) + "'");
        }

        string key = kv[..eq];
        string value = kv[(eq + 1)..];
        if (value.Length > MaxSetValueLength)
        {
            throw new ArgumentException("--set " + Shorten(key) + ": the value is " + value.Length.ToString(CultureInfo.InvariantCulture) +
                                        " characters; at most " + MaxSetValueLength.ToString(CultureInfo.InvariantCulture));
        }

        if (key.Length > 256)
        {
            throw new ArgumentException("--set: the key '" + Shorten(key) + "' is over 256 characters");
        }

        if (!SettingText.IsWellFormed(key) || !SettingText.IsWellFormed(value))
        {
            throw new ArgumentException("--set " + Shorten(key) + ": the text is not valid Unicode");
        }

        if (!SettingText.TryParse(value, kindOf(key), out SettingKind kind, out int iv, out float fv))
        {
            throw new ArgumentException("--set " + key + (kind == SettingKind.Int ? " takes a whole number" : " takes a number") +
                                        ", got '" + Shorten(value) + "'");
        }

        return new SettingOverride(key, kind, kind == SettingKind.Int ? iv : 0, kind == SettingKind.Float ? fv : 0f,
            kind == SettingKind.String ? value : string.Empty);
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "...";

    private static string Next(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException(option + " needs a value");
        }

        return args[++i];
    }

    private static string NonEmpty(string value, string option) =>
        value.Length == 0 ? throw new ArgumentException(option + " needs a file name, got an empty string") : value;

    private static float ParseJitter(string s, string option)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f || v > MaxFrameTime)
        {
            throw new ArgumentException(option + " takes seconds from 0 to " + MaxFrameTime.ToString(CultureInfo.InvariantCulture) + ", got '"
                + Shorten(s) + "'");
        }

        return v;
    }

    private static float ParseFrameTime(string s, string option)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < MinFrameTime || v > MaxFrameTime)
        {
            throw new ArgumentException(option + " takes seconds from " + MinFrameTime.ToString(CultureInfo.InvariantCulture) + " to "
                + MaxFrameTime.ToString(CultureInfo.InvariantCulture) + ", got '" + Shorten(s) + "'");
        }

        return v;
    }

    private static int ParseIndex(string s, string option, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            string range = max == int.MaxValue && min == int.MinValue
                ? "a whole number"
                : max == int.MaxValue ? "a whole number from " + min.ToString(CultureInfo.InvariantCulture)
                : "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
            throw new ArgumentException(option + " takes " + range + ", got '" + Shorten(s) + "'");
        }

        return v;
    }
}
