namespace Trellis.Engine;

/// <summary>Advances the playing tweens by the frame's delta time.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<ITweenStep> _playing = new();

    public FramePhase Phase => FramePhase.Tasks;

    public int Count => _playing.Count(s => !s.IsComplete);

    /// <summary>The tween system of <paramref name="host"/>, added on first use.</summary>
    public static TweenSystem Of(EngineHost host) => host.GetOrAddSystem<TweenSystem>();

    public void Add(ITweenStep step) => _playing.Add(step);

    public void Run(EngineHost host)
    {
        var dt = host.Time.DeltaTime;
        foreach (var step in _playing.ToArray())
        {
            if (step.IsComplete) continue;
            try { step.Advance(dt); }
            catch (Exception e)
            {
                // A failing callback ends its own tween only.
                step.Kill();
                Log.Exception(e);
            }
        }
        _playing.RemoveAll(s => s.IsComplete);
    }

    public int Kill(object target, bool complete)
    {
        var hits = _playing.Where(s => !s.IsComplete && (Equals(s.Target, target) || s is TweenSequence q && q.Involves(target))).ToList();
        foreach (var s in hits) s.Kill(complete);
        _playing.RemoveAll(s => s.IsComplete);
        return hits.Count;
    }
}
