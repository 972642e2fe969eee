using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game.World;

/// <summary>
/// A double gate or double door: two leaves that swing about their own vertical axes toward the request in
/// <see cref="gateOpen"/> at 60 degrees a second (one degree a frame at 60 FPS) of unscaled time, so the swing takes the
/// same time at any frame rate and keeps going while paused.
/// The company gates open while a "Player" object is in their trigger volume; the truck's rear doors ("TruckGate") and the
/// van's back doors ("HingeBackDoors") use the same component and are opened by writing <see cref="gateOpen"/>.
/// Scene object: a trigger collider on this object (for the company gates); <see cref="gate1"/> and <see cref="gate2"/> are the leaves.
/// </summary>
public sealed class CompanyGateOpenClose : Behaviour
{
    public SceneObject? gate1;
    public SceneObject? gate2;

    /// <summary>The request: true = open, false = shut. Cleared when the gate starts.</summary>
    public bool gateOpen;

    /// <summary>Swing speed of the leaves.</summary>
    public const float DegreesPerSecond = 60f;

    private float rotValue;

    [SceneField]
    internal float max_rot = 0f;

    [SceneField]
    internal float min_rot = 0f;

    private bool shouldOpenInside = true;

    /// <summary>The swing sense of the leaves; it only changes while the gate is not asked to be open.</summary>
    public bool ShouldOpenInside
    {
        get => shouldOpenInside;
        set
        {
            if (!gateOpen)
            {
                shouldOpenInside = value;
            }
        }
    }

    /// <summary>The current opening angle in degrees.</summary>
    public float RotValue => rotValue;

    protected override void OnStart() => gateOpen = false;

    protected override void OnUpdate()
    {
        float turn = DegreesPerSecond * Time.UnscaledDeltaTime;
        rotValue = gateOpen ? MathF.Min(rotValue + turn, max_rot) : MathF.Max(rotValue - turn, min_rot);

        // the leaves are written every frame: their local orientation belongs to the gate
        float a = shouldOpenInside ? rotValue : -rotValue;
        if (gate1 != null)
        {
            gate1.LocalRotation = MathUtil.FromEuler(new Vector3(0f, a, 0f));
        }

        if (gate2 != null)
        {
            gate2.LocalRotation = MathUtil.FromEuler(new Vector3(0f, -a, 0f));
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Player")
        {
            Log.Info(other.Object.Name);
            gateOpen = true;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        // no head count: the first tagged object to leave shuts the gate
        if (other.Tag == "Player")
        {
            gateOpen = false;
        }
    }
}
