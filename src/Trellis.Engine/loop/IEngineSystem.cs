namespace Trellis.Engine;

/// <summary>A piece of the engine that runs once per frame in a fixed phase (event system, tweens, layout, drawing).</summary>
public interface IEngineSystem
{
    FramePhase Phase { get; }

    /// <summary>Systems of one phase run by ascending order.</summary>
    int Order => 0;

    void Run(EngineHost host);
}
