namespace Trellis.Engine;

/// <summary>A change to <see cref="Destination"/> when every condition holds (and, with an exit time, once the state
/// has played that far: normalised time, 1 is the end of its clip).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }
}
