/*
 * Checks when UpdateManager asks for a new pack, using a settable date and a settings store in
 * place of real waiting and downloads. Schedule builds a rig whose redownload listener counts each
 * request and, if told to succeed, reports the pack as refreshed on the spot. RaisedOn plays one
 * launch on a given day and returns that count. Between launches only the store carries state,
 * namely the day counter, the day of the month and the full date, so tests prepare those keys, run
 * launches and read them back.
 */
using System.Globalization;
using DepotShift.Game;
using DepotShift.Game.Promo;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Game.Promo;

/// <summary>The weekly refresh schedule: real dates, months of every length, and advancing only after a pack has arrived.</summary>
[Collection("LevelStatics")]
public sealed class RefreshScheduleTests
{
    /// <summary>A schedule whose refresh either brings a pack at once (as a good download would) or fails.</summary>
    private sealed class Schedule : IDisposable
    {
        /// <summary>
        /// No pack address is given to the rig, because the listener below stands in for the
        /// downloader.
        /// </summary>
        public Schedule(SettingsStore store, DateTime today, bool downloadsSucceed = true)
        {
            Rig = new PromoRig(packBaseUrl: null, today: today, settings: store);
            SceneObject obj = Rig.Engine.CreateObject("CP Plugin");
            Manager = obj.AddComponent<UpdateManager>();
            Manager.redownload.AddListener(() =>
            {
                // Counted before the outcome is decided, so failed refreshes are counted as well.
                // Without the PackRefreshed call the stored schedule must stay as it was.
                Raised++;
                if (downloadsSucceed)
                {
                    Manager.PackRefreshed();
                }
            });
        }

        public PromoRig Rig { get; }

        public UpdateManager Manager { get; }

        public int Raised { get; private set; }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// One launch of the game: a new rig and manager, a single check, then disposal. Calls that
    /// pass the same store act as successive launches, since the caller keeps the store.
    /// </summary>
    private static int RaisedOn(SettingsStore store, DateTime day, bool succeed = true)
    {
        using var s = new Schedule(store, day, succeed);
        s.Manager.CheckForDayUpdate();
        return s.Raised;
    }

    [Theory]
    [InlineData(2027)]
    [InlineData(2028)] // a leap year
    public void Starting_on_any_day_of_the_year_one_launch_a_day_refreshes_every_seventh_day(int year)
    {
        var failures = new List<string>();
        // One rig serves all start days of the year; the loop resets what matters by swapping in
        // an empty store and setting the date.
        using var s = new Schedule(SettingsStore.InMemory(), new DateTime(year, 1, 1));
        for (DateTime first = new(year, 1, 1); first.Year == year; first = first.AddDays(1))
        {
            // a fresh install on this day: the first launch downloads the pack
            s.Rig.Engine.SetService(SettingsStore.InMemory());
            s.Rig.Date.Today = first;
            // Stands for the first download arriving, which makes the start day day 0 of the
            // count.
            s.Manager.PackRefreshed();

            var refreshed = new List<int>();
            for (int day = 1; day <= 70; day++)
            {
                s.Rig.Date.Today = first.AddDays(day);
                // Raised keeps growing across all start days, so a refresh shows only as a
                // difference around the check.
                int before = s.Raised;
                s.Manager.CheckForDayUpdate();
                if (s.Raised > before)
                {
                    refreshed.Add(day);
                }
            }

            // Seventy days hold ten refreshes and cross at least two month ends from any start
            // day; late start days also run into the next year. Failures are gathered so that one
            // run names all the start dates that broke.
            if (!refreshed.SequenceEqual(new[] { 7, 14, 21, 28, 35, 42, 49, 56, 63, 70 }))
            {
                failures.Add(first.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ": " + string.Join(",", refreshed));
            }
        }

        Assert.Empty(failures);
    }

    [Fact]
    public void The_first_check_with_the_pack_present_starts_the_schedule_without_a_refresh()
    {
        var store = SettingsStore.InMemory();
        Assert.Equal(0, RaisedOn(store, new DateTime(2027, 5, 19)));
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0, store.GetInt(GameKeys.DailyCounter, -1));
        Assert.Equal(19, store.GetInt(GameKeys.WeeklyUpdate, -1));
        Assert.Equal("2027-05-19", store.GetString(GameKeys.WeeklyUpdateDate));
    }

    /// <summary>
    /// Due means today is at least seven days after the last refresh, or lies before it. For
    /// example, 26 January + 7 is 2 February, and 28 February 2028 + 7 is 6 March because that year
    /// has a 29th. Without a readable date, the last refresh is the latest date with the stored day
    /// number: 3 seen on 10 August is 3 August, exactly seven days back.
    /// </summary>
    public static TheoryData<int, string?, string, bool> Stored => new()
    {
        // "weeklyUpdate", "weeklyUpdateDate" (null: a store from before the date was kept), today, refresh due
        { 3, null, "2027-08-10", true },
        { 31, null, "2027-08-05", false },      // taken as 31 July
        { 31, null, "2027-08-07", true },
        { 26, "2027-01-26", "2027-02-02", true }, // the day of month no longer stalls the schedule
        { 31, "2027-01-31", "2027-02-01", false }, // a month's last day does not refresh at every launch
        { 31, "2027-01-31", "2027-02-06", false },
        { 31, "2027-01-31", "2027-02-07", true },
        { 28, "2028-02-28", "2028-03-05", false },
        { 28, "2028-02-28", "2028-03-06", true },
        { 10, "2027-03-10", "2027-03-10", false },
        { 20, "2027-03-20", "2027-03-10", true },  // the clock went back: refresh rather than wait
        { 0, null, "2027-03-06", false },         // 0: reset at the end of February, seen as 28 February
        { 0, null, "2027-03-07", true },
        { 5, "garbage", "2027-03-11", false },    // unreadable date: rebuilt from the day, 5 March
        { 5, "garbage", "2027-03-12", true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_refresh_is_due_seven_days_after_the_last_one_on_real_dates(int weeklyUpdate, string? lastDate, string today, bool due)
    {
        var store = SettingsStore.InMemory();
        // Starting from 6 makes a refresh wrap the counter, so a plain increment would be noticed.
        store.SetInt(GameKeys.DailyCounter, 6);
        store.SetInt(GameKeys.WeeklyUpdate, weeklyUpdate);
        if (lastDate != null)
        {
            store.SetString(GameKeys.WeeklyUpdateDate, lastDate);
        }

        DateTime day = DateTime.ParseExact(today, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(due ? 1 : 0, RaisedOn(store, day));
        if (due)
        {
            Assert.Equal(0, store.GetInt(GameKeys.DailyCounter, -1)); // (6 + 1) mod 7
            Assert.Equal(day.Day, store.GetInt(GameKeys.WeeklyUpdate, -1));
            Assert.Equal(today, store.GetString(GameKeys.WeeklyUpdateDate));
        }
        else
        {
            // A check that is not due must leave the counter and the day alone. The date is not
            // compared here, as some rows start without a readable one.
            Assert.Equal(6, store.GetInt(GameKeys.DailyCounter, -1));
            Assert.Equal(weeklyUpdate, store.GetInt(GameKeys.WeeklyUpdate, -1));
        }
    }

    [Fact]
    public void A_refresh_that_brings_no_pack_leaves_the_schedule_due()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(GameKeys.DailyCounter, 2);
        store.SetInt(GameKeys.WeeklyUpdate, 1);
        store.SetString(GameKeys.WeeklyUpdateDate, "2027-03-01");

        // Last refresh 1 March, so due from the 8th. The failed launches on the 9th and 10th both
        // ask again and change neither counter nor date. The success on the 11th restarts the
        // seven days from the 11th, not from the 8th, so the 12th stays quiet.
        Assert.Equal(1, RaisedOn(store, new DateTime(2027, 3, 9), succeed: false));
        Assert.Equal(1, RaisedOn(store, new DateTime(2027, 3, 10), succeed: false));
        Assert.Equal(2, store.GetInt(GameKeys.DailyCounter, -1));
        Assert.Equal("2027-03-01", store.GetString(GameKeys.WeeklyUpdateDate));
        Assert.Equal(1, RaisedOn(store, new DateTime(2027, 3, 11)));
        Assert.Equal(0, RaisedOn(store, new DateTime(2027, 3, 12)));
        Assert.Equal("2027-03-11", store.GetString(GameKeys.WeeklyUpdateDate));
    }

    [Fact]
    public void The_schedule_is_on_disk_when_the_check_returns()
    {
        using var dir = new Platform.Services.TempDir();
        string path = dir.File("settings.json");
        SettingsStore store = SettingsStore.Open(path, Log.Silent());
        Assert.Equal(0, RaisedOn(store, new DateTime(2027, 6, 1)));
        // A second store opened on the same path sees only what reached the file, not the first
        // store's memory.
        SettingsStore reread = SettingsStore.Open(path, Log.Silent());
        Assert.Equal("2027-06-01", reread.GetString(GameKeys.WeeklyUpdateDate));
        Assert.Equal(0, reread.GetInt(GameKeys.DailyCounter, -1));
    }
}
