namespace Trellis.Engine.UI;

/// <summary>An event with one argument (a value, a text, a pointer record).</summary>
public class UIEvent<T> : ICloneable
{
    private List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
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
        return copy;
    }
}
