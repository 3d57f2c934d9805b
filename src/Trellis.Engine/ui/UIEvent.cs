namespace Trellis.Engine.UI;

/// <summary>An event of a UI component that listeners (code or scripts) subscribe to. A cloned view gets its own
/// copy with the same listeners.</summary>
public class UIEvent : ICloneable
{
    private List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public object Clone()
    {
        // A derived event type clones as itself, with its own copy of the listeners.
        var copy = (UIEvent)MemberwiseClone();
        copy._listeners = new(_listeners);
        return copy;
    }
}
