using DepotShift.Platform.Services;

namespace DepotShift.Desktop.Host;

/// <summary>One --set KEY=VALUE, already typed.</summary>
public readonly record struct SettingOverride(string Key, SettingKind Kind, int IntValue, float FloatValue, string StringValue);
