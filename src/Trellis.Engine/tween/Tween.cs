namespace Trellis.Engine;

/// <summary>A value tween: from one float to another over a duration along an ease curve, with update and
/// completion callbacks.</summary>
public sealed class Tween : ITweenStep
{
    /// <summary>The curve of tweens made without one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private float _elapsed;
    private bool _started;

    public Tween(float from, float to, float duration, Action<float>? onUpdate = null)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "a tween's duration must be 0 or more seconds");
        From = from;
        To = to;
        Duration = duration;
        OnUpdate = onUpdate;
    }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = DefaultEase;

    public object? Target { get; private set; }

    public Action<float>? OnUpdate { get; private set; }

    public Action? OnComplete { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>The value at the current time.</summary>
    public float Value => Duration <= 0 ? To : From + (To - From) * Eased(_elapsed / Duration);

    /// <summary>A curve over normalised time (0 at the start, 1 at the end) used instead of <see cref="Ease"/> when set.</summary>
    public AnimationCurve? Curve { get; private set; }

    /// <summary>Eases by <paramref name="curve"/>, read at normalised time from 0 to 1 (its value 0 is the start value,
    /// 1 the end value).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    private float Eased(float t) => Curve == null ? EaseCurves.Evaluate(Ease, t) : Curve.Evaluate(Math.Clamp(t, 0, 1));

    public Tween SetEase(Ease ease)
    {
        // The ease set last is the one used, a named one over an earlier curve too.
        Curve = null;
        Ease = ease;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnUpdated(Action<float> onUpdate)
    {
        OnUpdate = onUpdate;
        return this;
    }

    public Tween OnCompleted(Action onComplete)
    {
        OnComplete = onComplete;
        return this;
    }

    public float Advance(float dt)
    {
        if (IsComplete) return dt;
        if (!_started)
        {
            _started = true;
            OnUpdate?.Invoke(Value);
        }
        _elapsed += dt;
        var left = _elapsed - Duration;
        if (left < 0)
        {
            OnUpdate?.Invoke(Value);
            return 0;
        }
        _elapsed = Duration;
        Finish();
        return left;
    }

    public void Kill(bool complete = false)
    {
        if (IsComplete) return;
        if (!complete)
        {
            IsComplete = true;
            return;
        }
        _elapsed = Duration;
        Finish();
    }

    private void Finish()
    {
        IsComplete = true;
        OnUpdate?.Invoke(To);
        OnComplete?.Invoke();
    }
}
