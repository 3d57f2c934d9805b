using System.Numerics;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>Records what reached it.</summary>
    public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Seen { get; } = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void The_top_most_raycast_target_gets_down_up_and_click()
    {
        using var ui = new UiFixture();
        var below = ui.Add("Below", null, Vector2.Zero, new Vector2(200, 200));
        below.SceneObject.AddComponent<Image>();
        var belowButton = below.SceneObject.AddComponent<Button>();
        var above = ui.Add("Above", null, Vector2.Zero, new Vector2(100, 100));
        above.SceneObject.AddComponent<Image>();
        var aboveButton = above.SceneObject.AddComponent<Button>();
        var passThrough = ui.Add("Overlay", null, Vector2.Zero, new Vector2(300, 300));
        passThrough.SceneObject.AddComponent<Image>().RaycastTarget = false;
        int a = 0, b = 0;
        aboveButton.OnClick.AddListener(() => a++);
        belowButton.OnClick.AddListener(() => b++);

        ui.Pointer(400, 300, true);
        ui.Pointer(400, 300, false);
        Assert.Equal((1, 0), (a, b));

        // Outside the upper one but inside the lower one.
        ui.Pointer(470, 300, true);
        ui.Pointer(470, 300, false);
        Assert.Equal((1, 1), (a, b));

        // Down on one, up on another: no click.
        ui.Pointer(400, 300, true);
        ui.Pointer(470, 300, false);
        Assert.Equal((1, 1), (a, b));
    }

    [Theory]
    [InlineData(5, "down,up,click")]
    [InlineData(30, "down,begin,drag,up,end")]
    public void A_press_becomes_a_drag_only_past_the_threshold(float distance, string expected)
    {
        using var ui = new UiFixture();
        var box = ui.Add("Box", null, Vector2.Zero, new Vector2(200, 200));
        box.SceneObject.AddComponent<Image>();
        var rec = box.SceneObject.AddComponent<Recorder>();
        ui.Pointer(400, 300, true);
        ui.Pointer(400 + distance, 300, true);
        ui.Pointer(400 + distance, 300, false);
        Assert.Equal(expected, string.Join(",", rec.Seen));
    }

    [Fact]
    public void Drags_go_to_the_nearest_handler_upwards_and_clicks_stay_with_the_pressed_object()
    {
        using var ui = new UiFixture();
        var list = ui.Add("List", null, Vector2.Zero, new Vector2(300, 300));
        list.SceneObject.AddComponent<Image>();
        var parent = list.SceneObject.AddComponent<Recorder>();
        var item = ui.Add("Item", list, Vector2.Zero, new Vector2(100, 100));
        item.SceneObject.AddComponent<Image>();
        var button = item.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var data = new List<Vector2>();

        ui.Pointer(400, 300, true);
        ui.Pointer(400, 340, true);
        ui.Pointer(400, 360, true);
        data.Add(ui.Events.Pointer.PressPosition);
        ui.Pointer(400, 360, false);

        Assert.Equal("begin,drag,drag,end", string.Join(",", parent.Seen));
        Assert.Equal(0, clicks);
        // Screen points are y up: the press at window y 300 of 600 is screen y 300.
        Assert.Equal(new Vector2(400, 300), data[0]);
    }

    [Fact]
    public void An_alpha_group_that_does_not_block_lets_the_pointer_through()
    {
        using var ui = new UiFixture();
        var back = ui.Add("Back", null, Vector2.Zero, new Vector2(200, 200));
        back.SceneObject.AddComponent<Image>();
        var hits = 0;
        back.SceneObject.AddComponent<Button>().OnClick.AddListener(() => hits++);
        var front = ui.Add("Front", null, Vector2.Zero, new Vector2(200, 200));
        front.SceneObject.AddComponent<Image>();
        front.SceneObject.AddComponent<AlphaGroup>().BlocksRaycasts = false;
        ui.Pointer(400, 300, true);
        ui.Pointer(400, 300, false);
        Assert.Equal(1, hits);
    }
}
