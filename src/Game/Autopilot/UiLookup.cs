using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Autopilot;

/// <summary>Finds on-screen buttons by what they are wired to in the scene (method and argument of a bound listener).</summary>
internal static class UiLookup
{
    [ThreadStatic]
    private static List<Button>? _buttons;

    /// <summary>The first button under <paramref name="root"/> whose click or press calls <paramref name="method"/>
    /// (with <paramref name="arg"/> as its argument text when given; a sign "+"/"-" matches a positive / negative number).</summary>
    public static Button? FindButton(SceneObject? root, string method, string? arg = null)
    {
        if (root == null) return null;
        _buttons ??= new List<Button>();
        _buttons.Clear();
        root.GetComponentsInChildren(_buttons, true);
        foreach (Button b in _buttons)
        {
            if (Matches(b.onClick, method, arg) || Matches(b.onPointerDown, method, arg)) return b;
        }

        return null;
    }

    private static bool Matches(SceneEvent e, string method, string? arg)
    {
        IReadOnlyList<BoundListener> bound = e.Bound;
        for (int i = 0; i < bound.Count; i++)
        {
            BoundListener l = bound[i];
            if (l.Method != method) continue;
            if (arg == null) return true;
            string? a = ArgOf(l.Description);
            if (a == null) continue;
            if (arg == "+" && float.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p)) return p > 0f;
            if (arg == "-" && float.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float n)) return n < 0f;
            if (a == arg || a == "\"" + arg + "\"") return true;
        }

        return false;
    }

    /// <summary>"GameManager.btnEvents(\"Pause\")" → "\"Pause\"".</summary>
    private static string? ArgOf(string description)
    {
        int open = description.IndexOf('(');
        int close = description.LastIndexOf(')');
        if (open < 0 || close <= open + 1) return null;
        return description.Substring(open + 1, close - open - 1);
    }
}
