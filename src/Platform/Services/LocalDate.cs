namespace DepotShift.Platform.Services;

/// <summary>
/// The device's local date, behind a seam: it follows the system clock until a test sets <see cref="Today"/>.
/// </summary>
public sealed class LocalDate
{
    private DateTime? _fixed;

    /// <summary>A clock on the system's local date.</summary>
    public LocalDate()
    {
    }

    /// <summary>A clock fixed on <paramref name="today"/> (tests).</summary>
    public LocalDate(DateTime today) => Today = today;

    /// <summary>Today's local date (time of day 00:00). Setting it fixes the date until <see cref="UseSystemClock"/>.</summary>
    public DateTime Today
    {
        get => _fixed ?? DateTime.Today;
        set => _fixed = value.Date;
    }

    /// <summary>True while the date is fixed by a test.</summary>
    public bool IsFixed => _fixed.HasValue;

    /// <summary>Goes back to the system's local date.</summary>
    public void UseSystemClock() => _fixed = null;
}
