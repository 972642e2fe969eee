using System.Globalization;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Promo;

/// <summary>
/// The weekly refresh of the promotion pack, on the downloader's object. The schedule lives in the settings:
/// "weeklyUpdate" (day of month of the last refresh), "weeklyUpdateDate" (its full date, yyyy-MM-dd) and
/// "DailyCounter" (refreshes, modulo 7). A refresh is due when seven days or more have passed since the last one,
/// counted on real dates (so it works across months of any length), or when the stored date lies after today (the
/// clock went back). The schedule moves on only when a new pack has been downloaded and unpacked
/// (<see cref="PackRefreshed"/>), so a failed refresh is asked for again at the next check.
/// </summary>
public sealed class UpdateManager : Behaviour
{
    /// <summary>Days between refreshes.</summary>
    public const int RefreshDays = 7;

    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>Raised when the pack is due for a refresh (the scene binds the downloader's <c>DeleteAndRedownload</c>).</summary>
    public SceneEvent redownload = new();

    /// <summary>Today's day of month at the last check.</summary>
    public int date;

    /// <summary>Today's month at the last check.</summary>
    public int month;

    private DateTime _today;

    /// <summary>Reads today's date and checks whether the pack is due (called by the downloader when the pack is there).</summary>
    public void CheckForDayUpdate()
    {
        ReadToday();
        PromoState promo = FrontendServices.Promo(Engine);
        if (!promo.ScheduleStarted)
        {
            StartSchedule(promo);
            return;
        }

        CheckMonthChange();
        CheckForUpdate();
    }

    /// <summary>
    /// Makes sure the full date of the last refresh is stored. A store that holds only the day of month (from before
    /// the date was kept, or with an unreadable date) gets the latest date on or before today with that day; a day of
    /// 0 (a month-end reset) stands for the last day of the previous month.
    /// </summary>
    public void CheckMonthChange()
    {
        PromoState promo = FrontendServices.Promo(Engine);
        if (TryReadLastRefresh(promo, out _))
        {
            return;
        }

        DateTime last = LatestDateWithDay(_today, promo.LastRefreshDay);
        promo.LastRefreshDate = last.ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>Raises the refresh when seven days or more have passed since the last one (or the last one lies in the future).</summary>
    public void CheckForUpdate()
    {
        if (!TryReadLastRefresh(FrontendServices.Promo(Engine), out DateTime last))
        {
            return;
        }

        int days = (_today - last).Days;
        if (days >= RefreshDays || days < 0)
        {
            RedownloadFile();
        }
    }

    /// <summary>Asks the listeners for a fresh pack; the schedule moves on when it has arrived.</summary>
    public void RedownloadFile()
    {
        Log.Info("CP Plugin: the pack is due for its weekly refresh");
        redownload.Invoke();
    }

    /// <summary>Counts one more refresh (modulo 7) and writes the settings to disk.</summary>
    public void UpdateDailyCounter()
    {
        PromoState promo = FrontendServices.Promo(Engine);
        promo.RefreshCount = (promo.RefreshCount + 1) % 7;
        promo.Save();
    }

    /// <summary>
    /// Called by the downloader when a new pack is in place: starts the schedule on today, or records today as the
    /// last refresh and counts it.
    /// </summary>
    public void PackRefreshed()
    {
        ReadToday();
        PromoState promo = FrontendServices.Promo(Engine);
        if (!promo.ScheduleStarted)
        {
            StartSchedule(promo);
            return;
        }

        promo.LastRefreshDay = date;
        promo.LastRefreshDate = _today.ToString(DateFormat, CultureInfo.InvariantCulture);
        UpdateDailyCounter();
    }

    /// <summary>The latest date on or before <paramref name="today"/> whose day of month is <paramref name="day"/> (0: the previous month's last day).</summary>
    internal static DateTime LatestDateWithDay(DateTime today, int day)
    {
        if (day <= 0 || day > 31)
        {
            return new DateTime(today.Year, today.Month, 1).AddDays(-1);
        }

        var first = new DateTime(today.Year, today.Month, 1);
        for (int back = 0; back < 12; back++)
        {
            DateTime m = first.AddMonths(-back);
            if (day <= DateTime.DaysInMonth(m.Year, m.Month))
            {
                var candidate = new DateTime(m.Year, m.Month, day);
                if (candidate <= today)
                {
                    return candidate;
                }
            }
        }

        return today.AddDays(-RefreshDays);
    }

    private void ReadToday()
    {
        LocalDate? clock = Engine.GetService<LocalDate>();
        _today = (clock?.Today ?? DateTime.Today).Date;
        date = int.Parse(_today.ToString("dd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        month = int.Parse(_today.ToString("MM", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    private void StartSchedule(PromoState promo)
    {
        promo.RefreshCount = 0;
        promo.LastRefreshDay = date;
        promo.LastRefreshDate = _today.ToString(DateFormat, CultureInfo.InvariantCulture);
        promo.Save();
    }

    private static bool TryReadLastRefresh(PromoState promo, out DateTime last) =>
        DateTime.TryParseExact(
            promo.LastRefreshDate,
            DateFormat,
            CultureInfo.InvariantCulture,
            DateTimeStyles.None,
            out last);
}
