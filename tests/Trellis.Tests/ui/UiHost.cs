using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Tests.UI;

/// <summary>A headless host that draws: one 800×600 canvas at scale 1 (canvas units are window pixels, y up), the
/// log collected.</summary>
public sealed class UiHost : IDisposable
{
    public UiHost(int width = 800, int height = 600)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        Host = new EngineHost { DrawingEnabled = true };
        UIRuntime.Install(Host);
        Host.AddSystem(new SceneDrawSystem());
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Root = (RectTransform)root.Transform;
        Log.MessageReceived += Collect;
        Frame();
    }

    public EngineHost Host { get; }

    public Canvas Canvas { get; }

    /// <summary>The same host, by the name the motion tests use.</summary>
    public EngineHost Engine => Host;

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

    /// <summary>A press and release at a point of a rectangle's local space (two frames).</summary>
    public void Click(RectTransform rect, Vector2 local)
    {
        var canvasPoint = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorld);
        var window = new Vector2(canvasPoint.X, App.ScreenHeight - canvasPoint.Y);
        foreach (var down in new[] { true, false })
        {
            Host.Input.BeginFrame();
            Host.Input.MovePointer(window);
            Host.Input.SetButton(0, down);
            Host.Tick(1 / 60f);
        }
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

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
    }
}
