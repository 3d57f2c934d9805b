namespace Trellis.Engine;

/// <summary>Numeric identity of the running platform. Android and iOS keep the numbers scripts compare against;
/// the desktop values are this engine's own.</summary>
public enum RuntimePlatform
{
    IOS = 8,
    Android = 11,
    LinuxDesktop = 100,
    WindowsDesktop = 101,
    MacDesktop = 102,
}
