namespace Trellis.Engine;

/// <summary>The running state of one layer of an animator.</summary>
internal sealed class AnimatorLayerPlayback
{
    public AnimatorLayerPlayback(AnimatorLayer layer) => Layer = layer;

    public AnimatorLayer Layer { get; }

    public AnimatorState? State;

    /// <summary>Seconds into the state, scaled by the speeds.</summary>
    public float Time;

    /// <summary>Events at or before this time of the current pass have fired.</summary>
    public float EventTime;

    /// <summary>False until the state was sampled once, so events at time 0 fire on entry.</summary>
    public bool Entered;
}
