/*
 * Checks KQScroll, a list that shows many entries with a few recycled items. ListBuilder creates
 * the window, mask and content, configures the list and runs a frame, in which the list asks for
 * items through OnGenItem; a view is handed over with AddItem, at once or later. Scrolling sends
 * items that leave the window to a pool and uses them again for lines that come in, while
 * OnChangeItem tells the owner to refresh a view. Those refreshes are queued and run over later
 * frames, so tests step frames before they look at Changed.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;
using Corner = KQScroll.Start_Corner;

namespace Trellis.Tests.UI;

public sealed class ScrollListTests
{
    /// <summary>A list window with a stretched mask and a content, and a generator that makes views under the
    /// content (handing them over at once unless <paramref name="lateViews"/>).</summary>
    private sealed class ListBuilder
    {
        /// <summary>
        /// The content, mask, configuration and callbacks must all be set before the closing frame,
        /// because that is when the list lays itself out and asks for items. The mask has size zero
        /// with anchors 0 to 1, which stretches it over the window.
        /// </summary>
        public ListBuilder(ListFixture f, Vector2 window, Action<KQScroll> configure, bool lateViews = false)
        {
            F = f;
            Window = f.TopLeft("Window", null, new Vector2(100, -50), window);
            Window.SceneObject.AddComponent<Image>();
            var mask = f.TopLeft("Mask", Window, Vector2.Zero, Vector2.Zero);
            mask.AnchorMin = Vector2.Zero;
            mask.AnchorMax = Vector2.One;
            Content = f.TopLeft("Content", mask, Vector2.Zero, Vector2.Zero);
            List = Window.SceneObject.AddComponent<KQScroll>();
            List.constent = Content;
            List.mask = mask;
            configure(List);
            List.OnGenItem = item =>
            {
                Generated.Add(item);
                // genIndex numbers an item by its creation and stays the same, while index is the
                // line it shows at the moment and changes as it is reused. With lateViews nothing
                // is handed over, and item.o stays null until a test calls AddItem.
                if (!lateViews) List.AddItem(item, View(item.genIndex), "ui" + item.genIndex);
            };
            List.OnChangeItem = item => Changed.Add(item.index);
            f.Frame();
        }

        public ListFixture F { get; }
        public RectTransform Window { get; }
        public RectTransform Content { get; }
        public KQScroll List { get; }
        public List<ReuseItem> Generated { get; } = new();
        public List<int> Changed { get; } = new();

        public SceneObject View(int genIndex)
        {
            var rt = new SceneObject("Item" + genIndex).AddComponent<RectTransform>();
            rt.SetParent(Content, false);
            rt.SizeDelta = List.cellSize;
            return rt.SceneObject;
        }

        /// <summary>
        /// ChangeItem serves as a lookup here: it gives the item that shows the index, or null if
        /// none does, and queues no refresh. The index must therefore be in view and its view
        /// delivered, or this throws.
        /// </summary>
        public Vector2 PositionOf(int index)
        {
            var p = List.ChangeItem(index)!.o!.Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A drag straight through the handlers, the pointer moving by <paramref name="by"/> screen units.</summary>
        public void Drag(Vector2 by, Vector2 lastStep = default)
        {
            var start = new Vector2(300, 300);
            List.OnBeginDrag(new PointerEventData(null) { Position = start });
            List.OnDrag(new PointerEventData(null) { Position = start + by - lastStep });
            List.OnDrag(new PointerEventData(null) { Position = start + by });
            List.OnEndDrag(new PointerEventData(null) { Position = start + by, Delta = lastStep });
        }
    }

    /// <summary>
    /// Item 5 at the upper left: x = 10 + 120 + 50 = 180 and y = -(120 + 50) = -170. Other corners
    /// flip the signs. Ten items make three rows, 3 × 100 + 2 × 20 = 340 high; the horizontal case
    /// makes four columns, 4 × 100 + 3 × 20 + 20 = 480 wide.
    /// </summary>
    public static TheoryData<Corner, bool, Vector2, Vector2, Vector2> Corners() => new()
    {
        // Vertical: 4 per row ((500 − 20 − 100) / 120 = 3, plus one); item 5 sits in row 1, column 1.
        { Corner.UpperLeft, false, new(0, 1), new(180, -170), new(500, 340) },
        { Corner.UpperRight, false, new(1, 1), new(-180, -170), new(500, 340) },
        { Corner.LowerLeft, false, new(0, 0), new(180, 170), new(500, 340) },
        { Corner.LowerRight, false, new(1, 0), new(-180, 170), new(500, 340) },
        // Horizontal: 3 per column ((400 − 20 − 100) / 120 = 2, plus one); item 5 sits in column 1, row 2.
        { Corner.UpperLeft, true, new(0, 1), new(180, -300), new(480, 400) },
        { Corner.UpperRight, true, new(1, 1), new(-180, -300), new(480, 400) },
        { Corner.LowerLeft, true, new(0, 0), new(180, 300), new(480, 400) },
        { Corner.LowerRight, true, new(1, 0), new(-180, 300), new(480, 400) },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Each_corner_anchors_the_content_there_and_lays_items_out_from_it(Corner corner, bool horizontal, Vector2 anchor, Vector2 item5, Vector2 contentSize)
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, horizontal ? new(300, 400) : new(500, 400), s =>
        {
            s.start_position = corner;
            s.horizontal = horizontal;
            s.padding = horizontal ? new Vector4(10, 10, 10, 10) : new Vector4(10, 10, 0, 0);
            s.cellSize = new Vector2(100, 100);
            s.spacing = new Vector2(20, 20);
            s.max_count = 10;
        });
        Assert.Equal((anchor, anchor, anchor), (b.Content.AnchorMin, b.Content.AnchorMax, b.Content.Pivot));
        Assert.Equal(contentSize, b.Content.Rect.Size);
        Assert.Equal(item5, b.PositionOf(5));
        // The views were made for the lines they show, so the first layout asks for no refresh.
        Assert.Empty(b.Changed);
    }

    /// <summary>
    /// Counting how many cells of 400 fit a width of 300 would give none, so the list has to hold
    /// the count at one. Item 1 is then in the second row, with its centre at (200, -150).
    /// </summary>
    [Fact]
    public void A_cell_wider_than_the_window_makes_one_per_row()
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, new(300, 400), s =>
        {
            s.cellSize = new Vector2(400, 100);
            s.max_count = 3;
        });
        Assert.Equal(new Vector2(200, -150), b.PositionOf(1));
    }

    /// <summary>
    /// The signs follow the corner. From the top the content moves up to 780, from the bottom down
    /// to -780, from the left to -680 and from the right to 680. The opposite direction stays at 0.
    /// </summary>
    [Theory]
    [InlineData(Corner.UpperLeft, false, -300, 0)]
    [InlineData(Corner.UpperLeft, false, 5000, 780)]
    [InlineData(Corner.LowerLeft, false, 300, 0)]
    [InlineData(Corner.LowerLeft, false, -5000, -780)]
    [InlineData(Corner.UpperLeft, true, 300, 0)]
    [InlineData(Corner.UpperLeft, true, -5000, -680)]
    [InlineData(Corner.UpperRight, true, -300, 0)]
    [InlineData(Corner.UpperRight, true, 5000, 680)]
    public void Dragging_past_an_end_clamps_there_and_stops_the_fling(Corner corner, bool horizontal, float by, float rest)
    {
        using var f = new ListFixture();
        // 10 items of 100 + 20 in a 500 × 400 window, one per line: 1180 long, 780 to scroll vertically, 680 horizontally.
        var b = new ListBuilder(f, new(500, 400), s =>
        {
            s.start_position = corner;
            s.horizontal = horizontal;
            s.cellSize = horizontal ? new Vector2(100, 400) : new Vector2(500, 100);
            s.spacing = new Vector2(20, 20);
            s.max_count = 10;
        });
        b.List.ChangePage(10, false);
        // A tenth of the movement is passed as the last step, so the release carries a fling, up
        // to 500 units. The ten frames that follow prove that the clamp cancelled it.
        b.Drag(horizontal ? new Vector2(by, 0) : new Vector2(0, by), horizontal ? new Vector2(by / 10, 0) : new Vector2(0, by / 10));
        var axis = horizontal ? 0 : 1;
        Assert.Equal(rest, b.Content.LocalPosition[axis], 2);
        for (var i = 0; i < 10; i++) f.Frame();
        Assert.Equal(rest, b.Content.LocalPosition[axis], 2);
    }

    [Fact]
    public void A_fling_decays_per_frame_and_stops()
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, new(500, 400), s =>
        {
            s.cellSize = new Vector2(500, 100);
            s.max_count = 100;
        });
        b.Drag(new Vector2(0, 100), new Vector2(0, 20));
        Assert.Equal(100, b.Content.LocalPosition.Y, 2);
        f.Frame(0.02f);
        // A last step of 20 becomes 20 × 0.865 = 17.3 in the first frame, and 17.3 × 0.02 × 100
        // moves the content by 34.6, to 134.6.
        Assert.Equal(100 + 20 * (1 - 0.135f) * 0.02f * 100, b.Content.LocalPosition.Y, 2);
        for (var i = 0; i < 200; i++) f.Frame(0.02f);
        var resting = b.Content.LocalPosition.Y;
        f.Frame(0.02f);
        // Compared without a tolerance: after 200 frames the fling must have ended, not just
        // become slow. The content is 10000 long, so no end of the list has stopped it.
        Assert.Equal(resting, b.Content.LocalPosition.Y);
        Assert.True(resting > 200);
    }

    [Fact]
    public void A_content_smaller_than_the_window_cannot_move()
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, new(500, 400), s =>
        {
            s.cellSize = new Vector2(500, 100);
            s.max_count = 2;
        });
        // Two rows are 200 high in a window of 400. Neither the drag of 150 nor the fling of 30
        // may move them.
        b.Drag(new Vector2(0, 150), new Vector2(0, 30));
        f.Frame();
        Assert.Equal(0, b.Content.LocalPosition.Y);
    }

    [Fact]
    public void Change_tasks_run_two_a_frame_and_a_pooled_items_task_is_dropped()
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, new(500, 500), s =>
        {
            s.cellSize = new Vector2(500, 100);
            s.max_count = 5;
        });
        b.List.ChangePage(5, false);
        f.Frame();
        Assert.Equal(2, b.Changed.Count);
        f.Frame();
        Assert.Equal(4, b.Changed.Count);
        f.Frame();
        // Sorted first, because the test fixes how many refreshes run in a frame and not their
        // order. One more frame then shows that nothing is left in the queue.
        Assert.Equal([0, 1, 2, 3, 4], b.Changed.Order());
        f.Frame();
        Assert.Equal(5, b.Changed.Count);

        // Queued for 0 … 4, then 0 and 1 scroll out before the next frame.
        b.Changed.Clear();
        b.List.ChangePage(50, false);
        // No frame runs between ChangePage and this drag, so all the refreshes are still waiting
        // when items 0 and 1 leave.
        b.Drag(new Vector2(0, 250));
        for (var i = 0; i < 6; i++) f.Frame();
        Assert.DoesNotContain(-1, b.Changed);
        Assert.Equal(b.Changed.Count, b.Changed.Distinct().Count());
        Assert.All(b.Changed, i => Assert.InRange(i, 2, 7));
    }

    [Fact]
    public void Late_views_get_a_change_task_only_when_their_item_moved_meanwhile()
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, new(500, 400), s =>
        {
            s.cellSize = new Vector2(500, 100);
            s.max_count = 40;
        }, lateViews: true);
        Assert.Equal([0, 1, 2, 3], b.Generated.Select(i => i.genIndex));
        Assert.All(b.Generated, i => Assert.Null(i.o));

        // Scrolled by 250 before any view arrived: lines 2 … 6; items 0 and 1 went to the pool and came back for 4 and 5.
        b.Drag(new Vector2(0, 250));
        var moved = b.Generated[1];
        var stayed = b.Generated[2];
        Assert.Equal((1, 4), (moved.genIndex, moved.index));
        b.List.AddItem(moved, b.View(1), "ui1");
        b.List.AddItem(stayed, b.View(2), "ui2");
        f.Frame();
        Assert.Equal([4], b.Changed);
        Assert.True(moved.o!.ActiveSelf);
        // The view takes the place of the line shown now, not the one it was made for: -(4 × 100 +
        // 50) = -450.
        Assert.Equal(new Vector2(250, -450), b.PositionOf(4));

        // A view that arrives for an item that is in the pool stays hidden.
        b.Drag(new Vector2(0, -250));
        // Scrolling to 250 had brought the number of items to five. Back at the top four lines are
        // in view, so exactly one item is in the pool.
        var pooled = b.Generated.Single(i => i.index == -1);
        b.List.AddItem(pooled, b.View(6), "ui6");
        Assert.False(pooled.o!.ActiveSelf);
    }

    [Fact]
    public void Removing_the_first_item_shifts_the_views_up_and_refreshes_only_the_view_that_came_back()
    {
        using var f = new ListFixture();
        var b = new ListBuilder(f, new(500, 600), s =>
        {
            s.cellSize = new Vector2(500, 100);
            s.max_count = 20;
        });
        // ToList is needed: a lazy query would look the views up after the removal and compare the
        // new order with itself.
        var views = Enumerable.Range(0, 6).Select(i => b.List.ChangeItem(i)!.o).ToList();
        // RemoveItem counts from 1 and ChangeItem from 0, so this removes the entry at index 0.
        Assert.Null(b.List.RemoveItem(1));
        Assert.Equal(views.Skip(1), Enumerable.Range(0, 5).Select(i => b.List.ChangeItem(i)!.o));
        Assert.Equal(new Vector2(250, -50), new Vector2(views[1]!.Transform.LocalPosition.X, views[1]!.Transform.LocalPosition.Y));
        // The view of the removed entry is reused at the bottom for index 5. The other five move
        // up with their content unchanged, so a refresh is needed for index 5 alone.
        Assert.Same(views[0], b.List.ChangeItem(5)!.o);
        Assert.Equal(19, b.List.max_count);
        f.Frame();
        Assert.Equal([5], b.Changed);

        // 40 is past the end for both methods: they return null and the count stays at 19.
        Assert.Null(b.List.RemoveItem(40));
        Assert.Null(b.List.ChangeItem(40));
        Assert.Equal(19, b.List.max_count);
    }

    [Fact]
    public void A_list_without_its_content_says_so_and_a_raising_callback_is_logged_once()
    {
        using var f = new ListFixture();
        var window = f.TopLeft("Bare", null, Vector2.Zero, new(100, 100));
        var bare = window.SceneObject.AddComponent<KQScroll>();
        f.Frame();
        // The call must not throw on a list that has no content; the error names the object and
        // the missing member.
        bare.ChangePage(3, true);
        Assert.Contains(f.Errors, e => e.Contains("KQScroll on 'Bare'") && e.Contains("constent"));

        var b = new ListBuilder(f, new(500, 400), s =>
        {
            s.cellSize = new Vector2(500, 100);
            s.max_count = 10;
        });
        // Replaces the builder's own callback after set-up. Four items are in view, so it throws
        // for each of their refreshes, and a single message may reach the log.
        b.List.OnChangeItem = _ => throw new InvalidOperationException("view is gone");
        b.List.ChangePage(10, false);
        for (var i = 0; i < 4; i++) f.Frame();
        Assert.Single(f.Errors, e => e.Contains("OnChangeItem failed: view is gone"));
    }
}
