using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The gear buttons and the gear display of the truck, the van and the forklift.
/// </summary>
public sealed partial class GameManager
{
    public void setForkGear(int val)
    {
        bool changed = gear != val;
        gear = val;
        ShowForkGear(val);
        if (changed && _activeActor == 0 && _throttleWanted != 0f)
        {
            // the accelerator is held through the gear change: it now asks for the new way at once (the drive stops
            // the forklift before it moves off that way)
            forkControls();
        }
    }

    public void setGearImages(int val)
    {
        if (fork_gear_images.Length < 2)
        {
            return;
        }

        if (val == -1)
        {
            SetShown(fork_gear_images[0], true);
            SetShown(fork_gear_images[1], false);
        }
        else if (val == 1)
        {
            SetShown(fork_gear_images[0], false);
            SetShown(fork_gear_images[1], true);
        }
    }

    private static void SetShown(Image? img, bool on)
    {
        if (img != null)
        {
            img.Enabled = on;
        }
    }

    public void setVehicleGearUi()
    {
        int sprite;
        if (neutral)
        {
            gear = 0;
            sprite = 0;
            neutral = false;
        }
        else
        {
            gear = first ? 1 : -1;
            sprite = first ? 1 : 2;
            first = !first;
            neutral = true;
        }

        ShowTruckGearSprite(sprite);
    }

    /// <summary>The truck's gear display: 0 neutral, 1 drive, 2 reverse.</summary>
    private void ShowTruckGearSprite(int sprite)
    {
        if (truck_gearImage != null && sprite < truck_gearSprites.Length)
        {
            truck_gearImage.sprite = truck_gearSprites[sprite];
        }
    }

    /// <summary>
    /// The forklift's gear on the gear lamps and the gear display: 1 drives toward the forks (forward), any other gear
    /// toward the counterweight (reverse).
    /// </summary>
    private void ShowForkGear(int val)
    {
        bool reverse = val != 1;
        setGearImages(reverse ? -1 : 1);
        if (ForkPanelShown && truck_gearImage != null && truck_gearSprites.Length > 2)
        {
            truck_gearImage.sprite = truck_gearSprites[reverse ? 2 : 1];
        }
    }
}
