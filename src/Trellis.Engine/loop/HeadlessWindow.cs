namespace Trellis.Engine;

/// <summary>The headless host's window: no input, nothing drawn.</summary>
public sealed class HeadlessWindow : IHostWindow
{
    public bool CloseRequested => false;

    public bool Draws => false;

    public void PollInput(InputState input) => input.BeginFrame();

    public void Present(DrawList list) { }

    public void SaveScreenshot(string path) =>
        throw new InvalidOperationException("a headless run has no window to take a screenshot of");

    public void Dispose() { }
}
