namespace DepotShift.Platform.UI;

/// <summary>What the focused row of a <see cref="FocusList"/> is asked to do this frame.</summary>
public enum FocusCommand
{
    None,

    /// <summary>← or the pad's left: the row's previous value (its −, or the previous choice).</summary>
    Less,

    /// <summary>→ or the pad's right: the row's next value (its +, or the next choice).</summary>
    More,

    /// <summary>The "main" action (Enter, pad A): the row's button.</summary>
    Activate,
}
