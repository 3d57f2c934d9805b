/*
 * Checks a pager that keeps one page of a scroll view centred, and the callbacks it makes when the
 * page changes, settles and finishes rolling. PagerBuilder lays out the pages, adds the ScrollView
 * and then the PageView, and records the callbacks in Changed, Settled and Finished. Tests then
 * choose a page by index or by a drag and call Glide before reading positions, since the content
 * takes several frames to arrive. With the page centre measured from the left edge of the content,
 * the content rests at view / 2 - centre.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class PageViewTests
{
    /// <summary>A horizontal scroll view of width <paramref name="view"/> whose content holds pages laid side by side.</summary>
    private sealed class PagerBuilder
    {
        /// <summary>
        /// Pages and Content are in place before the PageView is added, and the callbacks are set
        /// before the frame that ends the constructor, so calls made during start-up are recorded
        /// too. Tests that count calls exactly after moving first clear the lists.
        /// </summary>
        public PagerBuilder(ListFixture f, float view, params float[] widths)
        {
            F = f;
            View = f.TopLeft("Pager", null, new Vector2(50, -50), new Vector2(view, 300));
            View.SceneObject.AddComponent<Image>();
            Content = f.TopLeft("Content", View, Vector2.Zero, new Vector2(0, 300));
            // Pages that do not fill the view sit centred in it, as a centring layout would place them.
            var x = Math.Max(0, (view - widths.Sum()) / 2);
            // C# reads x before it calls AddPage and then adds the returned width, so each page
            // starts where the last one ended. Two pages of 100 in a view of 400 start at 100 and
            // 200, with centres at 150 and 250.
            foreach (var w in widths) x += AddPage(w, x);
            var scroll = View.SceneObject.AddComponent<ScrollView>();
            scroll.Content = Content;
            scroll.Vertical = false;
            Pager = View.SceneObject.AddComponent<PageView>();
            Pager.func = i => Changed.Add(i);
            Pager.not_astrict_func = i => Settled.Add(i);
            Pager.roll_finish_func = i => Finished.Add(i);
            f.Frame();
        }

        public ListFixture F { get; }
        public RectTransform View { get; }
        public RectTransform Content { get; }
        public PageView Pager { get; }
        public List<int> Changed { get; } = new();
        public List<int> Settled { get; } = new();
        public List<int> Finished { get; } = new();

        public RectTransform Page(int i) => (RectTransform)Content.GetChild(i);

        public float AddPage(float width, float x, RectTransform? parent = null)
        {
            var page = new SceneObject("Page" + Content.ChildCount).AddComponent<RectTransform>();
            page.SetParent(parent ?? Content, false);
            // Anchored to the middle of the left edge, so AnchoredPosition.X is the distance of
            // the page's centre from the left of its parent, whatever width the pager gives the
            // content.
            page.AnchorMin = page.AnchorMax = new Vector2(0, 0.5f);
            page.SizeDelta = new Vector2(width, 280);
            page.AnchoredPosition = new Vector2(x + width / 2, 0);
            return width;
        }

        /// <summary>Runs the glide to its end (0.1 s at the default speed).</summary>
        public void Glide()
        {
            for (var i = 0; i < 8; i++) F.Frame();
        }

        /// <summary>
        /// Moves Content by hand between the handlers instead of sending pointer positions. The
        /// event data carries no position, so the pager has to judge the drag by how far Content
        /// went.
        /// </summary>
        public void Drag(float by)
        {
            Pager.OnBeginDrag(new PointerEventData(null));
            Content.AnchoredPosition += new Vector2(by, 0);
            Pager.OnDrag(new PointerEventData(null));
            Pager.OnEndDrag(new PointerEventData(null));
        }
    }

    /// <summary>
    /// Page 1 of three 300-wide pages has its centre at 450, so the content rests at 200 - 450 =
    /// -250. The last page rests at -550 although that leaves 50 units of the view empty. The
    /// content is as wide as its pages together (900), but two 100-wide pages do not fill the view
    /// and get 402, the view plus 2.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 400, 400, 400 }, 400, 1, -400, 1200)]
    [InlineData(new float[] { 400, 400, 400 }, 400, 2, -800, 1200)]
    [InlineData(new float[] { 100, 100 }, 400, 0, 50, 402)]
    [InlineData(new float[] { 100, 100 }, 400, 1, -50, 402)]
    [InlineData(new float[] { 300, 300, 300 }, 400, 1, -250, 900)]
    [InlineData(new float[] { 300, 300, 300 }, 400, 2, -550, 900)]
    public void Setting_a_page_glides_until_it_is_centred(float[] widths, float view, int page, float contentX, float contentWidth)
    {
        using var f = new ListFixture();
        var b = new PagerBuilder(f, view, widths);
        Assert.Equal(contentWidth, b.Content.Rect.Width, 2);
        b.Pager.SetPageIndex(page);
        b.Glide();
        Assert.Equal(contentX, b.Content.AnchoredPosition.X, 1);
        var centre = b.Page(page).AnchoredPosition.X + b.Content.AnchoredPosition.X;
        Assert.Equal(view / 2, centre, 1);
        Assert.Equal(page, b.Pager.GetPageIndex());
        // Compares just the last finish, so finishes from the start-up do not matter.
        Assert.Equal([page], b.Finished.Skip(b.Finished.Count - 1));
    }

    /// <summary>
    /// Dragging left (negative) leads to the next page and dragging right to the one before. 25
    /// units are too few and 40 are enough; at the first and last page even 60 spring back, as
    /// there is nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(0, -25, 0, false)]
    [InlineData(0, -40, 1, true)]
    [InlineData(1, 40, 0, true)]
    [InlineData(1, 25, 1, false)]
    [InlineData(0, 60, 0, false)]
    [InlineData(2, -60, 2, false)]
    public void A_drag_past_overPixel_flips_and_a_shorter_one_springs_back(int from, float by, int to, bool flipped)
    {
        using var f = new ListFixture();
        var b = new PagerBuilder(f, 400, 400, 400, 400);
        b.Pager.SetPageIndex(from);
        b.Glide();
        b.Changed.Clear();
        b.Settled.Clear();
        b.Drag(by);
        Assert.Equal(flipped ? [to] : [], b.Changed);
        // Settled is checked before the glide: it reports the resulting page at release, whether
        // or not the page flipped.
        Assert.Equal([to], b.Settled);
        b.Glide();
        Assert.Equal(-400 * to, b.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Pages_shrink_with_their_distance_from_the_centre_down_to_scale_min()
    {
        using var f = new ListFixture();
        var b = new PagerBuilder(f, 400, 400, 400, 400, 400, 400, 400);
        b.Pager.scale_sensitivity = 10000;
        // A drag of zero takes the pager through its drag handlers with the new sensitivity and
        // leaves page 0 in the centre.
        b.Drag(0);
        b.Glide();
        // Page centres at 200, 600, 1000 …: 0 from the view's centre, then 400, 800 …
        Assert.Equal(1f, b.Page(0).LocalScale.X, 4);
        // The scale is 1 - distance / 10000: 400 gives 0.96 and 800 gives 0.92. Page 5 is 2000
        // away, which would give 0.8, and is held at 0.9.
        Assert.Equal(0.96f, b.Page(1).LocalScale.X, 4);
        Assert.Equal(0.92f, b.Page(2).LocalScale.Y, 4);
        Assert.Equal(0.9f, b.Page(5).LocalScale.Z, 4);
    }

    [Fact]
    public void Pages_out_of_range_change_nothing_and_call_nothing()
    {
        using var f = new ListFixture();
        var b = new PagerBuilder(f, 400, 400, 400, 400);
        b.Pager.SetPageIndex(-1);
        // With three pages the last index is 2, so 3 is the first one past the end. SubPageIndex
        // at page 0 is ignored in the same way.
        b.Pager.SetPageIndex(3);
        b.Pager.SubPageIndex();
        Assert.Empty(b.Changed);
        Assert.Empty(b.Settled);
        b.Pager.AddPageIndex();
        Assert.Equal([1], b.Changed);
        Assert.Equal(3, b.Pager.GetPageCount());
    }

    [Fact]
    public void An_added_panel_becomes_a_page_of_its_own()
    {
        using var f = new ListFixture();
        var b = new PagerBuilder(f, 400, 400, 400);
        var loose = f.TopLeft("Loose", null, Vector2.Zero, Vector2.Zero);
        // The page is built under another parent, and AddPanel has to move it into the content:
        // the count goes from 2 to 3 and the width from 800 to 1200.
        b.AddPage(400, 800, loose);
        b.Pager.AddPanel((RectTransform)loose.GetChild(0));
        Assert.Equal(3, b.Pager.GetPageCount());
        Assert.Equal(1200, b.Content.Rect.Width, 2);
        b.Pager.SetPageIndex(2);
        b.Glide();
        Assert.Equal(-800, b.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_raising_page_callback_is_logged_and_the_pager_goes_on()
    {
        using var f = new ListFixture();
        var b = new PagerBuilder(f, 400, 400, 400);
        b.Pager.func = _ => throw new InvalidOperationException("no such page view");
        b.Pager.SetPageIndex(1);
        b.Glide();
        Assert.Single(f.Errors, e => e.Contains("PageView on 'Pager': func failed: no such page view"));
        // The callback failed as the page changed, yet the glide still reached page 1.
        Assert.Equal(-400, b.Content.AnchoredPosition.X, 1);
    }
}
