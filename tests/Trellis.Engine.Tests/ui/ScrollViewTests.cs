using System.Numerics;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    // A 200×100 viewport (its own rectangle) with a 200×500 content hanging from its top edge.
    private static (UiFixture Ui, ScrollView Scroll, RectTransform Content) Build(MovementType movement)
    {
        var ui = new UiFixture();
        var view = ui.Add("View", null, new Vector2(0, 0), new Vector2(200, 100));
        view.SceneObject.AddComponent<Mask>();
        view.SceneObject.AddComponent<Image>();
        var content = ui.Add("Content", view, Vector2.Zero, new Vector2(0, 500));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        ui.Frame();
        return (ui, scroll, content);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 400f)]
    [InlineData(0.5f, 200f)]
    [InlineData(0.25f, 300f)]
    public void Normalised_position_and_content_position_agree_both_ways(float normalised, float contentY)
    {
        var (ui, scroll, content) = Build(MovementType.Clamped);
        using var _ = ui;
        scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(contentY, content.AnchoredPosition.Y, 2);
        content.AnchoredPosition = new Vector2(0, contentY);
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Value_changed_reports_the_new_position()
    {
        var (ui, scroll, content) = Build(MovementType.Clamped);
        using var _ = ui;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        content.AnchoredPosition = new Vector2(0, 200);
        ui.Frame();
        Assert.Equal(0.5f, Assert.Single(seen).Y, 3);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void Dragging_past_the_top_is_clamped_or_stretches_and_springs_back(MovementType movement)
    {
        var (ui, scroll, content) = Build(movement);
        using var _ = ui;
        // The view's centre is the window's centre (400, 300); pull the content down by 80 pixels.
        ui.Pointer(400, 300, true);
        for (var y = 300; y <= 380; y += 20) ui.Pointer(400, y, true);
        if (movement == MovementType.Clamped) Assert.Equal(0, content.AnchoredPosition.Y, 2);
        else
        {
            Assert.InRange(content.AnchoredPosition.Y, -79, -1);
            // Rubber band: less than the pointer moved.
        }
        ui.Pointer(400, 380, false);
        for (var i = 0; i < 60; i++) ui.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Inertia_decays_by_the_deceleration_rate_per_second()
    {
        var (ui, scroll, content) = Build(MovementType.Unrestricted);
        using var _ = ui;
        content.AnchoredPosition = new Vector2(0, 100);
        scroll.Velocity = new Vector2(0, 400);
        ui.Frame(0.5f);
        var v = 400 * MathF.Pow(0.135f, 0.5f);
        Assert.Equal(v, scroll.Velocity.Y, 2);
        Assert.Equal(100 + v * 0.5f, content.AnchoredPosition.Y, 2);
        scroll.StopMovement();
        ui.Frame();
        Assert.Equal(100 + v * 0.5f, content.AnchoredPosition.Y, 2);
    }
}
