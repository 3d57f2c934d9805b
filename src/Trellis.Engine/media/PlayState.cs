namespace Trellis.Engine;

/// <summary>Whether a timeline director plays.</summary>
public enum PlayState
{
    Stopped,
    Paused,
    Playing,
}
