namespace Trellis.Engine;

/// <summary>A named event of the clip a track entry plays was reached.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, TrackEvent e);
