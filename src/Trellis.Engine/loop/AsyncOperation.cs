namespace Trellis.Engine;

/// <summary>A plain asynchronous operation of the engine, completed on the main thread.</summary>
public class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress { get; set; }

    /// <summary>Runs when the operation completes; added after completion, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
