namespace Trellis.Engine;

/// <summary>A notification about a track entry: it started, ended or completed a loop.</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);
