using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>
/// The cross-promotion pack's bookkeeping, typed, over the settings store: the refresh schedule, the picture shown
/// next and the store ids of the maker's other titles. Every read and write of these keys goes through here (the keys
/// are listed in <see cref="GameKeys"/>).
/// </summary>
public readonly struct PromoState
{
    private readonly SettingsStore _store;

    public PromoState(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>The refresh schedule has been started (a "DailyCounter" is stored, whatever its value).</summary>
    public bool ScheduleStarted => _store.HasKey(GameKeys.DailyCounter);

    /// <summary>"DailyCounter": refreshes so far, modulo 7.</summary>
    public int RefreshCount
    {
        get => GameKeys.GetInt(_store, GameKeys.DailyCounter);
        set => _store.SetInt(GameKeys.DailyCounter, value);
    }

    /// <summary>"weeklyUpdate": the day of month of the last refresh.</summary>
    public int LastRefreshDay
    {
        get => GameKeys.GetInt(_store, GameKeys.WeeklyUpdate);
        set => _store.SetInt(GameKeys.WeeklyUpdate, value);
    }

    /// <summary>"weeklyUpdateDate": the full date of the last refresh, yyyy-MM-dd ("" before it was kept).</summary>
    public string LastRefreshDate
    {
        get => GameKeys.GetString(_store, GameKeys.WeeklyUpdateDate);
        set => _store.SetString(GameKeys.WeeklyUpdateDate, value);
    }

    /// <summary>"adImageLoadSequence": the index of the pack's picture shown last.</summary>
    public int ImageSequence
    {
        get => GameKeys.GetInt(_store, GameKeys.AdImageLoadSequence);
        set => _store.SetInt(GameKeys.AdImageLoadSequence, value);
    }

    /// <summary>The store package id of one of the maker's other titles (<see cref="GameKeys.Link1Package"/> …).</summary>
    public string LinkPackage(string linkKey) => GameKeys.GetString(_store, linkKey);

    /// <summary>Writes the store to disk now.</summary>
    public void Save() => _store.Flush();
}
