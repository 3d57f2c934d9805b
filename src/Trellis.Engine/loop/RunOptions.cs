namespace Trellis.Engine;

/// <summary>How long the frame loop runs and what it does at the end.</summary>
public sealed record RunOptions
{
    /// <summary>Stop after this many frames; null runs until quit or close.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Save a screenshot to this file after <see cref="ScreenshotFrame"/> frames, or after the last frame of a
    /// run that ends before.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 5;

    /// <summary>Run frames back to back without waiting for the frame rate (and with a fixed step).</summary>
    public bool Unpaced { get; init; }

    /// <summary>Stop once this returns true (checked after every frame).</summary>
    public Func<bool>? StopWhen { get; init; }
}
