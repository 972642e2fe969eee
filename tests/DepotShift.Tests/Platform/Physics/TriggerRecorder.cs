/*
 * Gives the physics tests a listener to put on an object: it counts enter, stay and leave notices,
 * and keeps the latest other collider for the asserts to read.
 */
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Tests.Platform.Physics;

/// <summary>Counts trigger notices on its object.</summary>
internal sealed class TriggerRecorder : Component
{
    public int Enters, Stays, Leaves;
    public Collider? LastOther;
    /// <summary>
    /// Holds enters and leaves in order of arrival; stays are only counted.
    /// </summary>
    public readonly List<string> Events = new();

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastOther = other;
        Events.Add("enter " + other.Object.Name);
    }

    protected override void OnTriggerStay(Collider other)
    {
        Stays++;
        LastOther = other;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        Leaves++;
        LastOther = other;
        Events.Add("leave " + other.Object.Name);
    }
}
