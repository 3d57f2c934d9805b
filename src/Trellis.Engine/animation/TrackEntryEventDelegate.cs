namespace Trellis.Engine;

/// <summary>A track entry passed a named event of the clip it plays.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, AnimationEvent e);
