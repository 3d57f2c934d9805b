using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Testing.UI;

namespace Trellis.Tests.UI;

/// <summary>A headless host that draws: one 800×600 canvas at scale 1 (canvas units are window pixels, y up), the
/// log collected.</summary>
public sealed class UiHost : CanvasTestHost
{
    public UiHost(int width = 800, int height = 600)
        : base(width, height, draws: true)
    {
    }

    /// <summary>The same host, by the name the motion tests use.</summary>
    public EngineHost Engine => Host;

    /// <summary>A press and release at a point of a rectangle's local space (two frames).</summary>
    public void Click(RectTransform rect, Vector2 local)
    {
        var canvasPoint = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorld);
        var window = new Vector2(canvasPoint.X, App.ScreenHeight - canvasPoint.Y);
        Pointer(window.X, window.Y, down: true);
        Pointer(window.X, window.Y, down: false);
    }
}
