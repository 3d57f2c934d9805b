namespace Trellis.Engine;

/// <summary>A video player could not prepare or decode its video; <paramref name="message"/> says why.</summary>
public delegate void VideoPlayerErrorHandler(VideoPlayer source, string message);
