using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>One settings key with its type and the value an absent key reads as.</summary>
public sealed class GameKey
{
    public GameKey(string name, SettingKind kind, int intDefault = 0, float floatDefault = 0f, string stringDefault = "")
    {
        Name = name;
        Kind = kind;
        IntDefault = intDefault;
        FloatDefault = floatDefault;
        StringDefault = stringDefault;
    }

    public string Name { get; }

    public SettingKind Kind { get; }

    public int IntDefault { get; }

    public float FloatDefault { get; }

    public string StringDefault { get; }
}
