namespace Trellis.Engine;

/// <summary>The steps of one frame where engine systems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Step 2: input goes to the event system.</summary>
    Input,

    /// <summary>Step 4, after step tasks: tweens and animations advance.</summary>
    Tasks,

    /// <summary>Step 7, after destruction: layout.</summary>
    Layout,

    /// <summary>Step 7, last: draw lists are built (skipped when drawing is off).</summary>
    Render,
}
