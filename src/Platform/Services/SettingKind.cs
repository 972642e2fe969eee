namespace DepotShift.Platform.Services;

/// <summary>The type of a value held in the <see cref="SettingsStore"/>.</summary>
public enum SettingKind
{
    /// <summary>32-bit integer.</summary>
    Int,

    /// <summary>32-bit float (always finite).</summary>
    Float,

    /// <summary>String.</summary>
    String,
}
