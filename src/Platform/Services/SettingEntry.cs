namespace DepotShift.Platform.Services;

/// <summary>One key of the settings store with its typed value (only the field of its kind is meaningful).</summary>
public readonly record struct SettingEntry(string Key, SettingKind Kind, int IntValue, float FloatValue, string? StringValue);
