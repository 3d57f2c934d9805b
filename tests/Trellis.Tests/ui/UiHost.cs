using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Tests.UI;

/// <summary>A headless engine with one canvas at scale 1 (canvas units are window pixels, y up) and the log collected.</summary>
public sealed class UiHost : IDisposable
{
    public UiHost(int width = 800, int height = 600)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        Log.MessageReceived += Collect;
        Engine = new EngineHost();
        UIRuntime.Install(Engine);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        Root = (RectTransform)root.Transform;
        Frame();
    }

    public EngineHost Engine { get; }

    public RectTransform Root { get; }

    public List<(string Text, LogKind Kind)> Messages { get; } = new();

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
        Engine.Input.BeginFrame();
        Engine.Tick(dt);
    }

    /// <summary>One frame with the pointer at a window point (pixels from the top left) and the left button state.</summary>
    public void Pointer(float x, float y, bool down, float dt = 1 / 60f)
    {
        Engine.Input.BeginFrame();
        Engine.Input.MovePointer(new Vector2(x, y));
        Engine.Input.SetButton(0, down);
        Engine.Tick(dt);
    }

    private void Collect(string text, string stack, LogKind kind)
    {
        lock (Messages) Messages.Add((text, kind));
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.MessageReceived -= Collect;
    }
}
