namespace Trellis.Engine;

/// <summary>A timeline director passed a named event of one of its tracks.</summary>
public delegate void TimelineEventHandler(TimelineDirector director, TimelineMarker marker);
