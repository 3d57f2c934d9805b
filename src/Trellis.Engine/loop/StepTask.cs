using System.Collections;

namespace Trellis.Engine;

/// <summary>A stepwise task: an enumerator resumed by the frame loop after each thing it yields.</summary>
public sealed class StepTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal StepTask(IEnumerator routine, Behaviour owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1 : 0;

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.ForgetTask(this);
    }

    /// <summary>Runs the task until it yields something that is not over yet.</summary>
    internal void Step(EngineHost host)
    {
        if (IsDone) return;
        if (Owner.IsDestroyed || Owner.SceneObject.IsDestroyed)
        {
            Stop();
            return;
        }
        if (_waitingOn != null && !IsOver(_waitingOn, host)) return;
        _waitingOn = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                Log.Exception(e);
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Wait wait:
                    wait.Begin(host);
                    break;
            }
            // A yield always gives up the rest of this frame, whatever it waits for.
            _waitingOn = yielded ?? NextFrame.Instance;
            _waitFrame = host.Time.FrameCount;
            return;
        }
        if (_stack.Count == 0) Stop();
    }

    private long _waitFrame;

    private bool IsOver(object waitingOn, EngineHost host)
    {
        if (host.Time.FrameCount <= _waitFrame) return false;
        return waitingOn switch
        {
            NextFrame => true,
            Wait w => w.IsOver(host),
            IAsyncOperation op => op.IsDone,
            _ => true,
        };
    }

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}
