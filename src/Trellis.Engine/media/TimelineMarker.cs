namespace Trellis.Engine;

/// <summary>A named event of an event track at a time of the timeline.</summary>
public sealed record TimelineMarker(float Time, string Name);
