using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Bench;

/// <summary>The scene the UI frame benchmarks draw into: a drawing host on a phone-sized screen and one canvas.</summary>
internal static class UiBenchScene
{
    public static (EngineHost Host, SceneObject Canvas) Start()
    {
        App.ScreenWidth = 750;
        App.ScreenHeight = 1624;
        var host = new EngineHost { DrawingEnabled = true };
        UIRuntime.Install(host);
        host.AddSystem(new SceneDrawSystem());
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>A rectangle under <paramref name="parent"/>, placed from the parent's bottom left corner.</summary>
    public static RectTransform AddRect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }
}
