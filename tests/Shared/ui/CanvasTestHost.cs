using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Testing.UI;

/// <summary>A headless host with one canvas at scale 1 (canvas units are window pixels, y up), driven frame by frame,
/// the log collected. Compiled into each test project that drives a canvas, so their fixtures build on one set-up.</summary>
public abstract class CanvasTestHost : IDisposable
{
    protected CanvasTestHost(int width, int height, bool draws)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        Host = new EngineHost { DrawingEnabled = draws };
        UIRuntime.Install(Host);
        if (draws) Host.AddSystem(new SceneDrawSystem());
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Root = (RectTransform)root.Transform;
        Log.MessageReceived += Collect;
        Frame();
    }

    public EngineHost Host { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public List<(string Text, LogKind Kind)> Messages { get; } = new();

    public IEnumerable<string> Warnings => Messages.Where(m => m.Kind >= LogKind.Warning).Select(m => m.Text);

    public IEnumerable<string> Errors => Messages.Where(m => m.Kind >= LogKind.Error).Select(m => m.Text);

    public RectTransform Add(string name, Vector2 position, Vector2 size, RectTransform? parent = null)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent ?? Root, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public void Frame(float dt = 1 / 60f)
    {
        Host.Input.BeginFrame();
        Host.Tick(dt);
    }

    /// <summary>One frame with the pointer at a window point (pixels from the top left) and the left button state.</summary>
    public void Pointer(float x, float y, bool down, float dt = 1 / 60f)
    {
        Host.Input.BeginFrame();
        Host.Input.MovePointer(new Vector2(x, y));
        Host.Input.SetButton(0, down);
        Host.Tick(dt);
    }

    private void Collect(string text, string stack, LogKind kind)
    {
        lock (Messages) Messages.Add((text, kind));
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
    }
}
