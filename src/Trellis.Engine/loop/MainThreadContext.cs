using System.Collections.Concurrent;

namespace Trellis.Engine;

/// <summary>The main thread's synchronisation context: posted actions run in the frame's queue step; a send from a
/// worker blocks until the main thread has run it; a send on the main thread runs at once.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done, Exception?[]? Error)> _queue = new();
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The engine's context: the current one when it is the engine's (another may be current between
    /// frames), else the running host's; null when there is neither.</summary>
    public static MainThreadContext? Find() => Current as MainThreadContext ?? EngineHost.Current?.MainThread;

    /// <summary>Makes the calling thread the main thread (the loop calls this before its first frame).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state, null, null));

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        var error = new Exception?[1];
        _queue.Enqueue((d, state, done, error));
        done.Wait();
        if (error[0] != null) throw new InvalidOperationException("The action sent to the main thread failed", error[0]);
    }

    public void Send(Action action) => Send(static s => ((Action)s!)(), action);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; actions queued while draining wait for the next frame.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e)
            {
                if (item.Error != null) item.Error[0] = e;
                else Log.Exception(e);
            }
            finally { item.Done?.Set(); }
        }
    }
}
