namespace Trellis.Engine;

/// <summary>A state machine an <see cref="Animator"/> runs: parameters and layers of states with transitions.</summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "") : base(isAsset: true) => Name = name;

    public List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Clips written inside the controller's file, by name.</summary>
    public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

    public AnimatorParameter? FindParameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);

    /// <summary>Reads the JSON form (see docs/assets.md); errors name the file and the place.</summary>
    public static AnimatorController FromJson(byte[] json, string name) => AnimatorJson.ReadController(json, name);

    internal override void DestroyNow() => IsDestroyed = true;
}
