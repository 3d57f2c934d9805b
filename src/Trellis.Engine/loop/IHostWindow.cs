namespace Trellis.Engine;

/// <summary>Where frames are shown and input comes from: a real window, or nothing on a headless host.</summary>
public interface IHostWindow : IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether frames are drawn at all (false for the headless host).</summary>
    bool Draws { get; }

    /// <summary>Reads this frame's pointer and keys into <paramref name="input"/> and updates the screen size.</summary>
    void PollInput(InputState input);

    void Present(DrawList list);

    /// <summary>Writes what the window shows now as a PNG file.</summary>
    void SaveScreenshot(string path);
}
