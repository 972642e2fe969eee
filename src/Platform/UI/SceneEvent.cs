namespace DepotShift.Platform.UI;

/// <summary>
/// A list of listeners bound in scene data (<c>"onClick": [{"target": "#gm", "method": "btnEvents", "arg": "Pause"}]</c>)
/// plus listeners added by code at run time. Invoking allocates nothing.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<BoundListener> _bound = new();
    private readonly List<Action> _runtime = new();
    private readonly List<Action<bool>> _runtimeBool = new();

    public int ListenerCount => _bound.Count + _runtime.Count + _runtimeBool.Count;

    /// <summary>How many times any event with listeners has been invoked in this process (a soak run's sign of life).</summary>
    public static long Invocations { get; private set; }

    internal void AddBound(BoundListener l) => _bound.Add(l);

    /// <summary>The bound listeners as "method(arg)" strings (for messages and tests).</summary>
    public IReadOnlyList<BoundListener> Bound => _bound;

    public void AddListener(Action a) => _runtime.Add(a);

    public void RemoveListener(Action a) => _runtime.Remove(a);

    public void AddListener(Action<bool> a) => _runtimeBool.Add(a);

    public void RemoveListener(Action<bool> a) => _runtimeBool.Remove(a);

    public void RemoveAllRuntimeListeners()
    {
        _runtime.Clear();
        _runtimeBool.Clear();
    }

    /// <summary>Calls every listener; listeners that take a value get their bound argument.</summary>
    public void Invoke() => Invoke(false, hasValue: false);

    /// <summary>Calls every listener, passing <paramref name="value"/> to listeners bound without an argument that take a bool.</summary>
    public void Invoke(bool value) => Invoke(value, hasValue: true);

    private void Invoke(bool value, bool hasValue)
    {
        if (ListenerCount > 0)
        {
            Invocations++;
        }

        for (int i = 0; i < _bound.Count; i++)
        {
            _bound[i].Invoke(value, hasValue);
        }

        for (int i = 0; i < _runtime.Count; i++)
        {
            _runtime[i]();
        }

        for (int i = 0; i < _runtimeBool.Count; i++)
        {
            _runtimeBool[i](value);
        }
    }
}
