namespace Trellis.Engine.UI;

/// <summary>Frame step 7 for the UI: root canvases take the window size, then layout groups and fitters run.</summary>
public sealed class UILayoutSystem : IEngineSystem
{
    public FramePhase Phase => FramePhase.Layout;

    public void Run(EngineHost host)
    {
        foreach (var canvas in Canvas.All.ToArray())
            if (!canvas.IsDestroyed && canvas.IsRootCanvas) canvas.FitToScreen(App.ScreenWidth, App.ScreenHeight);
        LayoutRebuilder.RebuildAll();
    }
}
