namespace Trellis.Engine;

/// <summary>Advances the enabled animators once a frame, after the updates and tweens and before 2D physics.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator> _animators = new();

    public FramePhase Phase => FramePhase.Tasks;

    public int Order => 50;

    /// <summary>The animation system of <paramref name="host"/>, added on first use.</summary>
    public static AnimationSystem Of(EngineHost host) => host.GetOrAddSystem<AnimationSystem>();

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    public void Run(EngineHost host)
    {
        var dt = host.Time.DeltaTime;
        foreach (var a in _animators.ToArray())
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Error($"Animator on '{a.SceneObject.Name}': {e.Message}"); }
        }
    }
}
