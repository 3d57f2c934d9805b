namespace Trellis.Engine;

/// <summary>A layer of a controller: its states, the one it starts in, and transitions taken from any state.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    public List<AnimatorState> States { get; } = new();

    /// <summary>The state the layer starts in; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    public AnimatorState? StartState => (DefaultState != null ? FindState(DefaultState) : null) ?? States.FirstOrDefault();
}
