namespace Trellis.Engine;

/// <summary>How the screen is turned. The desktop tells portrait from landscape by the window's shape.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known yet (the value a component starts from before it has seen the screen).</summary>
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
