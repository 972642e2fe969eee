using System.Globalization;

namespace DepotShift.Platform.Services;

/// <summary>
/// Reads a settings value written as text (the command line's <c>--set KEY=VALUE</c>, the game's own key writes). With a
/// known kind the text must parse as that kind; without one the form decides: an integer, else a finite number (float),
/// else a string. Numbers use the invariant culture and may carry surrounding white space. Text that is not well-formed
/// Unicode (a lone surrogate) is refused whatever the kind, since the store could not write it back.
/// </summary>
public static class SettingText
{
    public static bool TryParse(string text, SettingKind? known, out SettingKind kind, out int intValue, out float floatValue)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool isInt = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out intValue);
        bool isFloat = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out floatValue) && float.IsFinite(floatValue);
        kind = known ?? (isInt ? SettingKind.Int : isFloat ? SettingKind.Float : SettingKind.String);
        return kind switch
        {
            SettingKind.Int => isInt,
            SettingKind.Float => isFloat,
            _ => IsWellFormed(text),
        };
    }

    /// <summary>False for text with a lone surrogate.</summary>
    public static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                {
                    return false;
                }

                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }
}
