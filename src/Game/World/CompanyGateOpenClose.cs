using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game.World;

/// <summary>
/// A double gate or double door: two leaves that swing about their own vertical axes toward the request in
/// <see cref="gateOpen"/> at 60 degrees a second (one degree a frame at 60 FPS) of unscaled time, so the swing takes the
/// same time at any frame rate and keeps going while paused.
/// The company gates open while a "Player" object is in their trigger volume, away from the side the first one came from;
/// the truck's rear doors ("TruckGate") and the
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

    // the sense the leaves are drawn in: it follows shouldOpenInside only at the shut angle, so a change of sense while
    // the leaves are out swings them back shut first instead of flipping them through whatever stands beside them
    private bool swingInside = true;

    // "Player" colliders in the trigger volume: the gate shuts when the last one leaves, not the first
    private readonly List<Collider> inside = new(8);

    /// <summary>
    /// The swing sense asked for (true: the leaves' free ends go to the gate's local -z side); it only changes while the
    /// gate is not asked to be open. Leaves that are out finish closing before they open the new way.
    /// </summary>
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

    /// <summary>The sense the leaves swing in now; it differs from <see cref="ShouldOpenInside"/> only while they swing back shut to turn.</summary>
    public bool SwingsInside => swingInside;

    protected override void OnStart() => gateOpen = false;

    protected override void OnUpdate()
    {
        PruneGone();
        if (rotValue <= min_rot)
        {
            swingInside = shouldOpenInside;
        }

        float turn = DegreesPerSecond * Time.UnscaledDeltaTime;
        bool opening = gateOpen && swingInside == shouldOpenInside;
        rotValue = opening ? MathF.Min(rotValue + turn, max_rot) : MathF.Max(rotValue - turn, min_rot);
        if (rotValue <= min_rot)
        {
            swingInside = shouldOpenInside;
        }

        // the leaves are written every frame: their local orientation belongs to the gate
        float a = swingInside ? rotValue : -rotValue;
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
        if (other.Tag != "Player")
        {
            return;
        }

        Log.Info(other.Object.Name);
        if (!inside.Contains(other))
        {
            inside.Add(other);
        }

        if (!gateOpen)
        {
            // away from the side the vehicle asks from, wherever along the gate it comes in: the side markers only
            // cover the mouth straight ahead, and a vehicle turning in at an angle misses them
            ShouldOpenInside = Object.InverseTransformPoint(other.Object.Position).Z > 0f;
            gateOpen = true;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Tag == "Player" && inside.Remove(other) && inside.Count == 0)
        {
            gateOpen = false;
        }
    }

    /// <summary>Forgets colliders switched off or destroyed inside the volume (they never report leaving).</summary>
    private void PruneGone()
    {
        if (inside.Count == 0)
        {
            return;
        }

        for (int i = inside.Count - 1; i >= 0; i--)
        {
            Collider c = inside[i];
            if (!c.IsActiveAndEnabled)
            {
                inside.RemoveAt(i);
                if (inside.Count == 0)
                {
                    gateOpen = false;
                }
            }
        }
    }
}
