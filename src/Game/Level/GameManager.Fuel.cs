using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>
/// The truck's fuel: the timer that burns it, the bar with its low-fuel blink, and refilling at the station.
/// </summary>
public sealed partial class GameManager
{
    private bool _refilling;

    private const string FuelTimerName = "fuelConsumption";
    private const string BlinkTimerName = "lowFuelEffect";

    private void StartFuelConsumption()
    {
        TaskManager tm = task_manager;
        tm.CancelRepeat(FuelTimerName);
        tm.Repeat(FuelTimerName, 0f, 1f);
    }

    public void fuelValue(float val)
    {
        if (fuelFiller == null)
        {
            return;
        }

        if (fuelFiller.fillAmount < 0.25f && !effect)
        {
            Repeat(BlinkTimerName, 0f, 0.7f);
            effect = true;
        }

        fuelFiller.fillAmount = val;
        parking_pointer?.SetActive(fuelFiller.fillAmount <= 0.5f);
        StopBlinkAboveLow(val);
    }

    public void lowFuelEffect()
    {
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = filler_blink_value % 2 == 0;
        }

        filler_blink_value++;
    }

    public void fuelTriggering()
    {
        if (_refilling)
        {
            return;
        }

        _refilling = true;
        task_manager.CancelRepeat(FuelTimerName);
        CancelRepeat(BlinkTimerName);
        StartRoutine(refillFuel());
    }

    public IEnumerator<Wait> refillFuel()
    {
        TaskManager tm = task_manager;
        while (tm.checkFuel())
        {
            yield return Wait.Seconds(1f);
            if (fuelFiller != null)
            {
                fuelFiller.fillAmount += 0.1f;
            }

            tm.fuelReFill(50f);
        }

        StartFuelConsumption();
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = true;
        }

        if (vc != null)
        {
            vc.handbrakeInput = 0f;
        }

        effect = false;
        _refilling = false;
    }

    /// <summary>The bar shows the tank's true fraction and stops blinking (the tank was filled outside a refuel stop).</summary>
    private void ShowTankRefilled(float fraction)
    {
        CancelRepeat(BlinkTimerName);
        effect = false;
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = true;
            fuelFiller.fillAmount = fraction;
            parking_pointer?.SetActive(fuelFiller.fillAmount <= 0.5f);
        }
    }

    /// <summary>The bar shows the truck's tank as it is when the truck is taken over (not a full bar until it first moves).</summary>
    private void ShowTruckFuel()
    {
        Vehical[] v = task_manager.vehicals;
        if (v.Length > (int)CharacterState.truck && v[(int)CharacterState.truck].maxFuel > 0f)
        {
            Vehical truck = v[(int)CharacterState.truck];
            fuelValue(truck.currenFuelLevel * 100f / truck.maxFuel / 100f);
        }
    }

    /// <summary>Low-fuel blinking ends once the bar is back at a quarter or more.</summary>
    private void StopBlinkAboveLow(float val)
    {
        if (effect && val >= 0.25f)
        {
            ShowTankRefilled(val);
        }
    }
}
