namespace Trellis.Engine;

/// <summary>A notification from a video player: prepared, started, loop point reached.</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer source);
