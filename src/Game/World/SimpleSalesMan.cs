using System.Numerics;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.World;

/// <summary>
/// The salesman who comes out when the truck is parked for a delivery: walks from the driver's door to
/// <see cref="destination_point2"/>, then to the rear door <see cref="destination_point"/> turning to face as the door
/// point does, closes the truck's rear door, and half a second later becomes the box carrier ("ManWalkWithBoxes").
/// Created disabled from the "SimpleSalesMan" template; the parking spot writes both points and then enables it.
/// Template object: an <see cref="Animator"/> with the bool "SimpleSalesManWalk".
/// </summary>
public sealed class SimpleSalesMan : Behaviour
{
    public const string CarrierTemplate = "ManWalkWithBoxes";

    /// <summary>The template a parked truck calls this person in from.</summary>
    public const string SalesManTemplate = "SimpleSalesMan";
    private const float ArrivalDistance = 0.2f;
    private const float HandOverWait = 0.5f;

    public Animator? anim;
    public SceneObject? destination_point;
    public SceneObject? destination_point2;
    private bool temp;
    private bool temp1;
    private SceneObject? truck_gate;

    private bool _arrived;

    public bool FirstLegDone => temp;

    /// <summary>The second leg is under way.</summary>
    public bool SecondLeg => temp1;

    /// <summary>Reached the rear door (its wait has started).</summary>
    public bool Arrived => _arrived;

    protected override void OnEnabled()
    {
        truck_gate = Scene.FindWithTag("TruckGate");
        anim = GetComponent<Animator>();
        anim?.SetBool("SimpleSalesManWalk", true);
    }

    protected override void OnUpdate() => moveTowardsDestination();

    public void moveTowardsDestination()
    {
        SceneObject me = Object;
        float t = MathUtil.Clamp01(Time.DeltaTime);
        if (!temp && destination_point2 != null)
        {
            me.Position = MathUtil.EasePerAxis(me.Position, destination_point2.Position, t);
            if (Vector3.Distance(me.Position, destination_point2.Position) < ArrivalDistance)
            {
                temp = true;
                temp1 = true;
            }
        }

        if (temp1 && destination_point != null)
        {
            Vector3 pos = MathUtil.EasePerAxis(me.Position, destination_point.Position, t);
            Quaternion rot = Quaternion.Slerp(me.Rotation, destination_point.Rotation, t);
            me.SetPositionAndRotation(pos, rot);
            if (!_arrived && Vector3.Distance(pos, destination_point.Position) < ArrivalDistance)
            {
                _arrived = true;
                CompanyGateOpenClose? door = truck_gate?.GetComponent<CompanyGateOpenClose>();
                if (door != null)
                {
                    door.gateOpen = false;
                }

                anim?.SetBool("SimpleSalesManWalk", false);
                me.Rotation = destination_point.Rotation;
                StartRoutine(Wait(HandOverWait));
            }
        }
    }

    public IEnumerator<Wait> Wait(float wait)
    {
        yield return Platform.Core.Wait.Seconds(wait);
        SceneObject me = Object;
        if (Engine.Templates.Exists(CarrierTemplate))
        {
            SceneObject carrier = Engine.Templates.Instantiate(CarrierTemplate, me.Position, me.Rotation);
            int boxType = Engine.GetService<SettingsStore>() is { } settings ? new Progress(settings).BoxType : 0;
            carrier.GetComponent<ManWalkWithBox>()?.activateBox(boxType);
        }
        else
        {
            Log.Warn("SimpleSalesMan: no \"" + CarrierTemplate + "\" template, nobody carries the boxes in");
        }

        Destroy(me);
    }
}
