using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.World;

/// <summary>
/// One-off tuning of a free-rolling helper wheel when it starts: a single substep, no grip, a token motor torque, and a
/// suspension spring fitted to the load the wheel carries. It zeroes the tyre grip, so it belongs on helper wheels only.
/// Scene object: a <see cref="WheelCollider"/> on this object whose sprung mass is valid from creation.
/// </summary>
public sealed class Wheels : Behaviour
{
    private WheelFrictionCurve m_colliderFriction;

    protected override void OnStart()
    {
        WheelCollider? col = GetComponent<WheelCollider>();
        if (col == null)
        {
            Log.Warn("Wheels on " + Object.Path + ": no wheel collider on the object");
            return;
        }

        SetupWheelCollider(col);
        UpdateWheelCollider(col);
    }

    /// <summary>Substeps, then no friction either way, then the token motor torque.</summary>
    public void SetupWheelCollider(WheelCollider col)
    {
        col.ConfigureVehicleSubsteps(1000f, 1, 1);
        m_colliderFriction.stiffness = 0f;
        col.sidewaysFriction = m_colliderFriction;
        col.forwardFriction = m_colliderFriction;
        col.motorTorque = 0.00001f;
    }

    /// <summary>Fits the spring to the carried load; a disabled collider keeps its spring.</summary>
    public void UpdateWheelCollider(WheelCollider col)
    {
        if (!col.Enabled)
        {
            return;
        }

        JointSpring spring = col.suspensionSpring;
        float load = -(col.sprungMass * Physics.gravity.Y);
        float rate = spring.spring;
        float distance = col.suspensionDistance;

        spring.targetPosition = Clamp(load / rate / distance, 0f, 1f);
        spring.spring = Clamp(rate, load / distance, load / (distance * 0.1f));
        col.suspensionSpring = spring;
    }

    // below the minimum gives the minimum, above the maximum the maximum (no throw when the bounds cross)
    private static float Clamp(float v, float min, float max)
    {
        if (v < min)
        {
            return min;
        }

        return v > max ? max : v;
    }
}
