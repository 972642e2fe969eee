namespace DepotShift.Platform.Physics;

/// <summary>
/// Trigger notices as C# events, for code that would rather subscribe than override: put it on the object of a
/// collider (or of its rigid body) and it raises <see cref="Entered"/>, <see cref="Stayed"/> (every physics step) and
/// <see cref="Left"/> with the other collider. Like every component there, it hears while disabled too.
/// </summary>
public sealed class TriggerVolume : DepotShift.Platform.Core.Component
{
    public event Action<Collider>? Entered;
    public event Action<Collider>? Stayed;
    public event Action<Collider>? Left;

    /// <summary>Colliders inside right now (kept from the notices).</summary>
    public int Count => _inside.Count;

    private readonly List<Collider> _inside = new();

    public bool Contains(Collider c) => _inside.Contains(c);

    protected override void OnTriggerEnter(Collider other)
    {
        _inside.Add(other);
        Entered?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Stayed?.Invoke(other);

    protected override void OnTriggerLeave(Collider other)
    {
        _inside.Remove(other);
        Left?.Invoke(other);
    }
}
