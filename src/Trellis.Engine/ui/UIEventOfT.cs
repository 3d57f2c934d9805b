namespace Trellis.Engine.UI;

/// <summary>An event with one argument (a value, a text, a pointer record).</summary>
public class UIEvent<T> : ICloneable
{
    private List<Action<T>> _listeners = new();

    // The listeners as of the last change: an invoke walks this copy (a listener may add or remove others) without
    // making a new one each time, as a scroll position reported every frame would.
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        foreach (var l in _snapshot ??= _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public object Clone()
    {
        // A derived event type clones as itself, with its own copy of the listeners.
        var copy = (UIEvent<T>)MemberwiseClone();
        copy._listeners = new(_listeners);
        copy._snapshot = null;
        return copy;
    }
}
