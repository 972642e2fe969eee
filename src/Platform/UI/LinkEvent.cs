/*
 * Passes a link name to the registered callbacks synchronously, in the order they were added.
 */
namespace DepotShift.Platform.UI;

/// <summary>Listeners that take a link name (a rich-text label's hyperlink clicks).</summary>
public sealed class LinkEvent
{
    private readonly List<Action<string>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<string> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string name)
    {
        // The count is read again each pass, so a listener added by a callback runs too.
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i](name);
        }
    }
}
