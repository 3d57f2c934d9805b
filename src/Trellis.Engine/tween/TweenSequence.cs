namespace Trellis.Engine;

/// <summary>Steps played one after another: tweens, intervals and callbacks; itself a step, so sequences nest.</summary>
public sealed class TweenSequence : ITweenStep
{
    private readonly List<ITweenStep> _steps = new();
    private int _index;

    public object? Target { get; private set; }

    public bool IsComplete { get; private set; }

    public Action? OnComplete { get; private set; }

    public int Count => _steps.Count;

    public TweenSequence Append(ITweenStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _steps.Add(step);
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => Append(new CallbackStep(callback ?? throw new ArgumentNullException(nameof(callback))));

    public TweenSequence AppendInterval(float seconds) => Append(new Tween(0, 0, seconds));

    public TweenSequence SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public TweenSequence OnCompleted(Action onComplete)
    {
        OnComplete = onComplete;
        return this;
    }

    /// <summary>True when this sequence or one of its steps animates <paramref name="target"/>.</summary>
    public bool Involves(object target) =>
        Equals(Target, target) || _steps.Any(s => Equals(s.Target, target) || s is TweenSequence inner && inner.Involves(target));

    public float Advance(float dt)
    {
        if (IsComplete) return dt;
        // Zero-length steps (callbacks, instant tweens) complete within the same frame as the step before them.
        while (_index < _steps.Count)
        {
            dt = _steps[_index].Advance(dt);
            if (!_steps[_index].IsComplete) return 0;
            _index++;
        }
        IsComplete = true;
        OnComplete?.Invoke();
        return dt;
    }

    public void Kill(bool complete = false)
    {
        if (IsComplete) return;
        if (complete)
        {
            for (; _index < _steps.Count; _index++) _steps[_index].Kill(complete: true);
            IsComplete = true;
            OnComplete?.Invoke();
            return;
        }
        IsComplete = true;
    }

    private sealed class CallbackStep(Action callback) : ITweenStep
    {
        public bool IsComplete { get; private set; }

        public object? Target => null;

        public float Advance(float dt)
        {
            if (!IsComplete)
            {
                IsComplete = true;
                callback();
            }
            return dt;
        }

        public void Kill(bool complete = false)
        {
            if (IsComplete) return;
            IsComplete = true;
            if (complete) callback();
        }
    }
}
