using System.Numerics;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Engine.Tests.UI;

public sealed class CanvasTests
{
    [Fact]
    public void A_new_root_canvas_has_the_window_size_before_the_next_layout()
    {
        using var ui = new UiFixture(640, 360);
        var root = new SceneObject("Late");
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();

        var child = ui.Add("Child", (RectTransform)root.Transform, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;

        Assert.NotEqual(1, canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), ((RectTransform)root.Transform).Rect.Size * canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), child.Rect.Size * canvas.ScaleFactor);
    }
}
