namespace Trellis.Engine.UI;

/// <summary>How a canvas is placed: over everything, or sorted among the world objects of a camera.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
