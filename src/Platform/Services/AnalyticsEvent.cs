namespace DepotShift.Platform.Services;

/// <summary>One recorded analytics event (kept in memory for tests and the soak run).</summary>
public readonly record struct AnalyticsEvent(DateTime TimeUtc, string Event, ProgressionStatus Status, string Name, int Score);
