using System.Globalization;

namespace DepotShift.Game.Frontend;

/// <summary>How the settings menu and the pause panel write the player's options (<see cref="Options"/>) as text.</summary>
public static class PlayerOptions
{
    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public static string Factor(float v) => v.ToString("0.0", CultureInfo.InvariantCulture) + "x";

    public static string QualityName(int q) => q switch { 0 => "Low", 1 => "Medium", _ => "High" };
}
