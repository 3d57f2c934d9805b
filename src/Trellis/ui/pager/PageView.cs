using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>Turns a horizontal scroll view into a pager: the content's children are pages side by side; a long
/// enough drag flips to the neighbour, a short one springs back, and the view glides to centre the chosen page.
/// Pages shrink slightly with their distance from the view's centre.</summary>
public sealed class PageView : Behaviour
{
    private ScrollView? rect;
    private RectTransform? viewRect;
    private RectTransform? contentRect;
    private readonly List<float> pageOffestList = new();
    private int pageIndex;
    private int pageCount;

    /// <summary>Switch the scroll view to unrestricted movement.</summary>
    public bool unrestricted = true;

    /// <summary>Page changed: the new page index.</summary>
    [NotCloned] public Action<int>? func;

    /// <summary>Every frame of a glide: content x.</summary>
    [NotCloned] public Action<float>? rolling_func;

    /// <summary>Drag started: content x.</summary>
    [NotCloned] public Action<float>? drag_begin_func;

    /// <summary>Drag moved: content x.</summary>
    [NotCloned] public Action<float>? drag_func;

    /// <summary>Glide finished: the page index.</summary>
    [NotCloned] public Action<int>? roll_finish_func;

    /// <summary>After every drag end and every page set: the page index.</summary>
    [NotCloned] public Action<int>? not_astrict_func;

    /// <summary>Distance at which a page would shrink to nothing.</summary>
    public float scale_sensitivity = 10000;

    /// <summary>Smallest page scale.</summary>
    public float scale_min = 0.9f;

    /// <summary>Drag distance (content units) needed to flip a page.</summary>
    public int overPixel = 30;

    /// <summary>Glide speed: a glide lasts 1 / smooting seconds.</summary>
    public float smooting = 10;

    private float targethorizontal;
    private bool isDrag;
    private bool stopMove;
    private float startTime;

    private readonly CallbackErrors _errors = new();

    /// <summary>Rebuilds the page list from the content's children and makes <paramref name="index"/> current.</summary>
    public void Reset(int index)
    {
        if (contentRect == null || viewRect == null) return;
        pageIndex = index;
        pageCount = contentRect.ChildCount;
        contentRect.AnchorMin = new Vector2(0, 0.5f);
        contentRect.AnchorMax = new Vector2(0, 0.5f);
        // Offsets and page scaling measure from the content's left edge.
        contentRect.Pivot = contentRect.Pivot with { X = 0 };
        contentRect.SetSizeWithCurrentAnchors(Axis.Horizontal, 0);
        ComputeOffsets();
    }

    /// <summary>Glides to page <paramref name="index"/> (ignored outside 0 … count − 1).</summary>
    public void SetPageIndex(int index)
    {
        if (index < 0 || index >= pageCount || index >= pageOffestList.Count) return;
        isDrag = false;
        stopMove = false;
        startTime = 0;
        targethorizontal = pageOffestList[index] / Scrollable();
        if (index != pageIndex) Call(func, nameof(func), index);
        Call(not_astrict_func, nameof(not_astrict_func), index);
        pageIndex = index;
    }

    /// <summary>Glides to the next page.</summary>
    public void AddPageIndex() => SetPageIndex(pageIndex + 1);

    /// <summary>Glides to the previous page.</summary>
    public void SubPageIndex() => SetPageIndex(pageIndex - 1);

    /// <summary>The current page.</summary>
    public int GetPageIndex() => pageIndex;

    /// <summary>The number of pages.</summary>
    public int GetPageCount() => pageCount;

    /// <summary>Appends <paramref name="add_rect"/> as a new last page; the view moves to its target at the next
    /// drag end or page set.</summary>
    public void AddPanel(RectTransform add_rect)
    {
        ArgumentNullException.ThrowIfNull(add_rect);
        if (contentRect == null) return;
        add_rect.SetParent(contentRect, false);
        ComputeOffsets();
        pageCount++;
        if ((uint)pageIndex < (uint)pageOffestList.Count) targethorizontal = pageOffestList[pageIndex] / Scrollable();
        ScalePages();
    }

    /// <summary>A drag started on the view.</summary>
    public void OnBeginDrag(BaseEventData eventData)
    {
        isDrag = true;
        Call(drag_begin_func, nameof(drag_begin_func), ContentX());
    }

    /// <summary>A drag moved over the view.</summary>
    public void OnDrag(BaseEventData eventData)
    {
        isDrag = true;
        ScalePages();
        Call(drag_func, nameof(drag_func), ContentX());
    }

    /// <summary>A drag ended: flip when it went further than overPixel, otherwise spring back.</summary>
    public void OnEndDrag(BaseEventData eventData)
    {
        isDrag = false;
        stopMove = false;
        startTime = 0;
        if (pageCount == 0 || rect == null || pageOffestList.Count == 0) return;
        var scrollable = Scrollable();
        var d = (targethorizontal - rect.HorizontalNormalizedPosition) * scrollable;
        if (MathF.Abs(d) > overPixel)
        {
            var step = d < 0 && pageIndex < pageCount - 1 ? 1 : d > 0 && pageIndex > 0 ? -1 : 0;
            var next = Math.Clamp(pageIndex + step, 0, pageOffestList.Count - 1);
            targethorizontal = pageOffestList[next] / scrollable;
            if (next != pageIndex) Call(func, nameof(func), next);
            pageIndex = next;
        }
        Call(not_astrict_func, nameof(not_astrict_func), pageIndex);
    }

    protected override void Awake()
    {
        var trigger = GetComponent<EventTrigger>() ?? SceneObject.AddComponent<EventTrigger>();
        trigger.Triggers.Clear();
        trigger.Add(EventTriggerType.BeginDrag, OnBeginDrag);
        trigger.Add(EventTriggerType.Drag, OnDrag);
        trigger.Add(EventTriggerType.EndDrag, OnEndDrag);
        rect = GetComponent<ScrollView>();
        if (rect == null)
        {
            _errors.Report(this, "set-up", "no ScrollView on the same object; the pager does nothing");
            return;
        }
        if (unrestricted) rect.Movement = MovementType.Unrestricted;
        viewRect = (RectTransform)rect.Transform;
        contentRect = rect.Content;
        if (contentRect == null) _errors.Report(this, "set-up", "the ScrollView has no Content; the pager does nothing");
        Reset(pageIndex);
        rect.DecelerationRate = 0;
    }

    protected override void Update()
    {
        if (isDrag || stopMove || rect == null || contentRect == null) return;
        Call(rolling_func, nameof(rolling_func), ContentX());
        startTime += EngineHost.Current?.Time.DeltaTime ?? 0;
        var t = startTime * smooting;
        var p = float.Lerp(rect.HorizontalNormalizedPosition, targethorizontal, Math.Clamp(t, 0, 1));
        // Moved in the units the normalised position is measured in (C − W), so the glide ends with the page centred
        // also when the last page is narrower than the view or the pages do not fill it.
        contentRect.AnchoredPosition = contentRect.AnchoredPosition with { X = pageOffestList.Count > 0 ? -p * Scrollable() : 0 };
        ScalePages();
        if (t < 1) return;
        stopMove = true;
        Call(roll_finish_func, nameof(roll_finish_func), pageIndex);
    }

    // The offsets are rebuilt from scratch each time, so a page added later gets its own offset.
    private void ComputeOffsets()
    {
        var content = contentRect!;
        var W = ViewWidth();
        pageOffestList.Clear();
        var sum = 0f;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var w = content.GetChild(i) is RectTransform page ? page.Rect.Width : 0;
            pageOffestList.Add(sum + (w - W) * 0.5f);
            sum += w;
        }
        content.SetSizeWithCurrentAnchors(Axis.Horizontal, sum);
        if (sum - W > 0) return;
        for (var i = 0; i < pageOffestList.Count; i++) pageOffestList[i] += (W - sum) * 0.5f;
        content.SetSizeWithCurrentAnchors(Axis.Horizontal, W + 2);
    }

    private void ScalePages()
    {
        if (contentRect == null) return;
        var W = ViewWidth();
        var cx = ContentX();
        for (var i = 0; i < contentRect.ChildCount; i++)
        {
            if (contentRect.GetChild(i) is not RectTransform page) continue;
            var s = 1 - MathF.Abs(W * 0.5f - (page.AnchoredPosition.X + cx)) / scale_sensitivity;
            var scale = MathF.Max(scale_min, s);
            page.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    private float ViewWidth() => viewRect?.Rect.Width ?? 0;

    private float ContentX() => contentRect?.AnchoredPosition.X ?? 0;

    private float Scrollable() => (contentRect?.Rect.Width ?? 0) - ViewWidth();

    private void Call<T>(Action<T>? callback, string name, T value) => _errors.Run(this, name, callback, value);
}
