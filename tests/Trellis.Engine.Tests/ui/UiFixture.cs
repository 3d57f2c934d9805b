using System.Numerics;
using Trellis.Engine.UI;

namespace Trellis.Engine.Tests.UI;

/// <summary>A headless host with one 800×600 canvas at scale 1 (canvas units are window pixels, y up).</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        Host = new EngineHost();
        UIRuntime.Install(Host);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Root = (RectTransform)root.Transform;
        Frame();
    }

    public EngineHost Host { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public EventSystem Events => Host.GetSystem<EventSystem>()!;

    public RectTransform Add(string name, RectTransform? parent, Vector2 position, Vector2 size)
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

    public void Dispose() => Host.Dispose();
}
