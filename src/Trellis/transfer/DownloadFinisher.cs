using System.Collections.Concurrent;
using Trellis.Engine;

namespace Fwk.Util;

/// <summary>A thread that runs the last steps of one worker's downloads (writing a small file held in memory,
/// hashing it, moving it into place, reporting its end) in the order they were handed over, so the worker's next
/// request goes out while the file it just received is still being placed.</summary>
internal sealed class DownloadFinisher : IDisposable
{
    // Bounded: a finisher that falls behind (a slow disk) holds its worker back instead of filling memory.
    private const int Window = 8;

    private readonly BlockingCollection<Action> _steps = new(Window);
    private readonly Thread _thread;

    public DownloadFinisher()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "download-finisher" };
        _thread.Start();
    }

    /// <summary>Queues <paramref name="steps"/> behind those handed over before.</summary>
    public void Add(Action steps) => _steps.Add(steps);

    /// <summary>Lets the queued steps run out and waits for them.</summary>
    public void Dispose()
    {
        _steps.CompleteAdding();
        // Disposed only here: the thread may see the end while CompleteAdding is still running.
        _thread.Join();
        _steps.Dispose();
    }

    private void Run()
    {
        foreach (var steps in _steps.GetConsumingEnumerable())
        {
            try { steps(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
