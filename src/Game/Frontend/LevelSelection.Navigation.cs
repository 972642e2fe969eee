using DepotShift.Platform.Input;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The level strip by keyboard and pad: ← → (or the pad's left and right) select the previous or next card, and the strip
/// scrolls so that the selected card is in view. The first and last cards hold the selection at the ends.
/// </summary>
public partial class LevelSelection
{
    protected override void OnUpdate()
    {
        InputState input = Input;
        int step = 0;
        if (input.KeyPressed(Key.Right) || input.ButtonPressed(PadButton.DPadRight) || input.ButtonPressed(PadButton.RightBumper))
        {
            step++;
        }

        if (input.KeyPressed(Key.Left) || input.ButtonPressed(PadButton.DPadLeft) || input.ButtonPressed(PadButton.LeftBumper))
        {
            step--;
        }

        if (step != 0)
        {
            MoveSelection(step);
        }
        else if (input.KeyReleased(Key.Right) || input.KeyReleased(Key.Left))
        {
            // the strip's arrow buttons share these keys and scroll on release: the selected card stays in view
            ShowCard(current_level);
        }
    }

    /// <summary>Selects the card <paramref name="step"/> places on from the selected one and brings it into view.</summary>
    public void MoveSelection(int step)
    {
        int last = LevelCount - 1;
        if (last < 0)
        {
            return;
        }

        int next = Math.Clamp(current_level + step, 0, last);
        if (next != current_level)
        {
            btnEvents(next);
        }

        ShowCard(next);
    }

    /// <summary>Scrolls the strip so that card <paramref name="index"/> is in view (its place along the strip).</summary>
    public void ShowCard(int index)
    {
        int last = LevelCount - 1;
        if (scrol_rect != null && last > 0)
        {
            scrol_rect.horizontalNormalizedPosition = Math.Clamp((float)index / last, 0f, 1f);
        }
    }
}
