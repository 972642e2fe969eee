/*
 * Wraps one call into a component so that whoever raises the event need not check whether the
 * target still exists or guard against what it throws.
 */
using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>One listener from scene data: a method on a component of the target object, with an optional argument.</summary>
public sealed class BoundListener
{
    private readonly Action? _call;
    private readonly Action<bool>? _callBool;

    internal BoundListener(Component target, string method, string description, Action? call, Action<bool>? callBool)
    {
        Target = target;
        Method = method;
        Description = description;
        _call = call;
        _callBool = callBool;
    }

    public Component Target { get; }

    public string Method { get; }

    public string Description { get; }

    internal void Invoke(bool value, bool hasValue)
    {
        if (Target.IsDestroyed)
        {
            return;
        }

        try
        {
            if (_callBool != null)
            {
                // The bool call wins if both are set. Without a value it gets false, so
                // Invoke(true, false) passes false.
                _callBool(hasValue && value);
            }
            else
            {
                _call?.Invoke();
            }
        }
        catch (Exception ex)
        {
            // The exception ends here, so the caller of Invoke carries on; Description tells which
            // listener failed.
            Target.Object.Engine?.ReportException(Target, "listener " + Description, ex);
        }
    }

    public override string ToString() => Description;
}
