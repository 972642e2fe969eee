using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The truck's fuel: the timer that burns it, the bar with its low-fuel blink, and refilling at the station.
/// </summary>
public sealed partial class GameManager
{
    private bool _refilling;
    private Routine? _refillRoutine;

    /// <summary>The truck is standing at the pumps being filled up (held by its handbrake until the tank is full).</summary>
    public bool IsRefilling => _refilling;

    /// <summary>How full the truck's tank is, 0..1 (0 without a truck).</summary>
    public float TruckFuelFraction
    {
        get
        {
            Vehical[] v = task_manager.vehicals;
            if (v.Length <= (int)CharacterState.truck || v[(int)CharacterState.truck].maxFuel <= 0f)
            {
                return 0f;
            }

            Vehical truck = v[(int)CharacterState.truck];
            return Math.Clamp(truck.currenFuelLevel / truck.maxFuel, 0f, 1f);
        }
    }

    /// <summary>
    /// Whether actor <paramref name="actor"/> has a tank the gauge shows: only the truck burns fuel, so the forklift, the
    /// van and the person on foot have none, and the truck's gauge would read as theirs.
    /// </summary>
    private bool HasFuelGauge(int actor)
    {
        Vehical[] v = task_manager.vehicals;
        return actor == (int)CharacterState.truck && v.Length > actor && v[actor].maxFuel > 0f;
    }

    /// <summary>
    /// The gauge, and with it the low-fuel blink, shows for an actor with a tank and hides for one without; the truck's
    /// fuel and its blink timer go on as they are, so the gauge shows them again when the truck is taken back.
    /// </summary>
    private void ShowFuelGaugeFor(int actor) => fuel_gauge?.SetActive(HasFuelGauge(actor));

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
        // the blink may have left the bar hidden: it stays up while it fills, so the stop reads as filling up
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = true;
        }

        _refillRoutine = StartRoutine(refillFuel());
    }

    public IEnumerator<Wait> refillFuel()
    {
        TaskManager tm = task_manager;
        while (tm.checkFuel())
        {
            yield return Wait.Seconds(1f);
            tm.fuelReFill(50f);
            // the bar follows the tank itself: a fixed tenth a second filled it long before a large tank was full
            if (fuelFiller != null)
            {
                fuelFiller.fillAmount = TruckFuelFraction;
            }
        }

        EndRefill();
    }

    /// <summary>
    /// The truck left the pumps before the tank was full (a reset put it elsewhere): the fill stops there and the truck is
    /// let go, or it would stand held wherever it now is until the routine ran out.
    /// </summary>
    public void CutRefillShort()
    {
        if (!_refilling)
        {
            return;
        }

        StopRoutine(_refillRoutine);
        EndRefill();
    }

    /// <summary>Whenever a fill ends, however it ends: consumption resumes, the bar shows, and the truck's handbrake comes off.</summary>
    private void EndRefill()
    {
        _refillRoutine = null;
        StartFuelConsumption();
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = true;
        }

        // the truck is the one the pumps hold, whichever vehicle is being driven now
        VehicleController? truck = TruckBody()?.GetComponent<VehicleController>() ?? vc;
        if (truck != null)
        {
            truck.handbrakeInput = 0f;
        }

        effect = false;
        _refilling = false;
    }

    private SceneObject? TruckBody() =>
        user_input_character.Length > (int)CharacterState.truck ? user_input_character[(int)CharacterState.truck] : null;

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
