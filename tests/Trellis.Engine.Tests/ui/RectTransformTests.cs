using System.Numerics;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Engine.Tests.UI;

public sealed class RectTransformTests
{
    // Parent is 400×200 with its pivot at the centre, so its rectangle runs from (-200, -100) to (200, 100).
    [Theory]
    // anchors min, max, pivot, anchored position, size delta -> rect x, y, w, h and local position x, y
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50, 0, 0)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200, 0, 0)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 0, -20, -40, 0, 0, 380, 160, -200, -100)]
    [InlineData(0, 1, 0, 1, 0, 1, 10, -10, 50, 30, 0, -30, 50, 30, -190, 90)]
    [InlineData(1, 0, 1, 0, 1, 0, -5, 5, 60, 20, -60, 0, 60, 20, 195, -95)]
    [InlineData(0, 0.5f, 1, 0.5f, 0.5f, 0, 0, 0, -100, 40, -150, 0, 300, 40, 0, 0)]
    public void Rectangle_follows_anchors_pivot_and_size(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sx, float sy, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var ui = new UiFixture();
        var parent = ui.Add("Parent", null, Vector2.Zero, new Vector2(400, 200));
        parent.AnchorMin = parent.AnchorMax = new Vector2(0.5f, 0.5f);
        var child = ui.Add("Child", parent, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(px, py);
        child.AnchoredPosition = new Vector2(ax, ay);
        child.SizeDelta = new Vector2(sx, sy);

        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 120, 120)]   // point anchors: the size delta is the size
    [InlineData(0, 1, 120, -280)]        // stretched over 400: the delta absorbs the difference
    [InlineData(0.25f, 0.75f, 120, -80)]
    public void Set_size_with_current_anchors_keeps_the_anchors(float min, float max, float size, float expectedDelta)
    {
        using var ui = new UiFixture();
        var parent = ui.Add("Parent", null, Vector2.Zero, new Vector2(400, 200));
        var child = ui.Add("Child", parent, Vector2.Zero, new Vector2(10, 10));
        child.AnchorMin = new Vector2(min, 0.5f);
        child.AnchorMax = new Vector2(max, 0.5f);
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, size);

        Assert.Equal(size, child.Rect.Width, 3);
        Assert.Equal(expectedDelta, child.SizeDelta.X, 3);
        Assert.Equal((new Vector2(min, 0.5f), new Vector2(max, 0.5f)), (child.AnchorMin, child.AnchorMax));
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_and_a_clone_keeps_the_rectangle()
    {
        using var ui = new UiFixture();
        var parent = ui.Add("Parent", null, Vector2.Zero, new Vector2(400, 200));
        var child = ui.Add("Child", parent, Vector2.Zero, new Vector2(30, 30));
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.LocalPosition = new Vector3(-150, 50, 0);
        Assert.Equal(new Vector2(50, -50), child.AnchoredPosition);

        // The parent grows: a child anchored to the top left keeps its distance to that corner.
        parent.SizeDelta = new Vector2(600, 200);
        Assert.Equal(new Vector3(-250, 50, 0), child.LocalPosition);

        var copy = (RectTransform)SceneObject.Instantiate(child.SceneObject, parent).Transform;
        Assert.Equal((child.AnchorMin, child.AnchorMax, child.Pivot, child.AnchoredPosition, child.SizeDelta),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.AnchoredPosition, copy.SizeDelta));
    }

    [Fact]
    public void World_corners_are_in_canvas_space()
    {
        using var ui = new UiFixture();
        var box = ui.Add("Box", null, new Vector2(100, 50), new Vector2(20, 10));
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        Assert.Equal([new(90, 45, 0), new(90, 55, 0), new(110, 55, 0), new(110, 45, 0)], corners);
        Assert.True(box.ContainsWorldPoint(new Vector3(100, 50, 0)));
        Assert.False(box.ContainsWorldPoint(new Vector3(111, 50, 0)));
    }
}
