namespace Trellis.Engine;

/// <summary>The size, frame rate and length of a video's first picture stream.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration);
