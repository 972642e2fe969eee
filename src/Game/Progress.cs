using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>
/// The player's saved progress and the game's first-time markers, typed, over the settings store: every read and write of
/// these keys goes through here (the keys and their defaults are listed in <see cref="GameKeys"/>). A view on the store,
/// free to make on any frame.
/// </summary>
public readonly struct Progress
{
    private readonly SettingsStore _store;

    public Progress(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>"Levels": the highest unlocked level, 0-based (one past the last level once every level is done).</summary>
    public int UnlockedLevels
    {
        get => GameKeys.GetInt(_store, GameKeys.Levels);
        set => _store.SetInt(GameKeys.Levels, value);
    }

    /// <summary>"Cash" earned over every level.</summary>
    public float Cash
    {
        get => GameKeys.GetFloat(_store, GameKeys.Cash);
        set => _store.SetFloat(GameKeys.Cash, value);
    }

    /// <summary>The stars stored for level <paramref name="level"/>, 0..3 (0 until it is finished once).</summary>
    public int Stars(int level) => LevelRecords.Stars(_store, level);

    /// <summary>The best time of level <paramref name="level"/> in seconds, 0 while it has none.</summary>
    public float BestTime(int level) => LevelRecords.BestSeconds(_store, level);

    /// <summary>Records a finished run of a level, keeping the better stars and time (see <see cref="LevelRecords.Record"/>).</summary>
    public LevelRecord RecordRun(int level, float seconds, float par) => LevelRecords.Record(_store, level, seconds, par);

    /// <summary>"Vorlek": the main menu has been opened once (its first opening picks the wheel).</summary>
    public bool MenuSeen
    {
        get => GameKeys.GetInt(_store, GameKeys.Vorlek) != 0;
        set => _store.SetInt(GameKeys.Vorlek, value ? 1 : 0);
    }

    /// <summary>"FirstRun": a level has been started.</summary>
    public bool LevelStarted
    {
        get => GameKeys.GetInt(_store, GameKeys.FirstRun) != 0;
        set => _store.SetInt(GameKeys.FirstRun, value ? 1 : 0);
    }

    /// <summary>"BoxType": which goods the staff carry.</summary>
    public int BoxType
    {
        get => GameKeys.GetInt(_store, GameKeys.BoxType);
        set => _store.SetInt(GameKeys.BoxType, value);
    }

    /// <summary>"userConsent": 1 when the player agreed to personalised ads.</summary>
    public int UserConsent
    {
        get => GameKeys.GetInt(_store, GameKeys.UserConsent);
        set => _store.SetInt(GameKeys.UserConsent, value);
    }

    /// <summary>"TermsShown": the consent question has been answered.</summary>
    public bool TermsShown
    {
        get => GameKeys.GetInt(_store, GameKeys.TermsShown) != 0;
        set => _store.SetInt(GameKeys.TermsShown, value ? 1 : 0);
    }

}
