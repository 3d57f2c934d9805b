namespace Trellis.Engine.UI;

/// <summary>The on-screen keyboard of touch devices. The desktop host has none: it is never supported or shown.</summary>
public static class TouchKeyboard
{
    public enum KeyboardStatus
    {
        /// <summary>No on-screen keyboard exists.</summary>
        None,
        Visible,
        Done,
        Canceled,
        LostFocus,
    }

    /// <summary>Whether this host has an on-screen keyboard (a platform backend may set it).</summary>
    public static bool IsSupported { get; set; }

    public static KeyboardStatus Status { get; set; } = KeyboardStatus.None;

    public static bool Visible => IsSupported && Status == KeyboardStatus.Visible;
}
