using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game.World;

/// <summary>
/// A trigger volume on one side of a company gate, placed below the gate object: a "Player" entering it tells the gate which
/// way to swing, so the leaves open away from the vehicle. The gate takes it only while it is not asked to be open, and
/// leaves still out swing back shut before they turn.
/// Scene object: a trigger collider on this object; a <see cref="CompanyGateOpenClose"/> on this object or an ancestor.
/// </summary>
public sealed class CompanyGateSideIndicator : Behaviour
{
    public bool shouldOpenInside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player")
        {
            return;
        }

        Log.Info(other.Object.Name);
        CompanyGateOpenClose? gate = Object.GetComponentInParent<CompanyGateOpenClose>();
        if (gate != null)
        {
            gate.ShouldOpenInside = shouldOpenInside;
        }
    }
}
