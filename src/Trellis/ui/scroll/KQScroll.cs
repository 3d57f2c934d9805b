using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;

/// <summary>A scrolling list of equal cells that drags, flings and clamps by itself and keeps only the items of the
/// visible lines; the scripts build the views (possibly later) and refresh them, a few per frame.</summary>
public sealed partial class KQScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The corner of the window the list starts from.</summary>
    public enum Start_Corner
    {
        /// <summary>Top left.</summary>
        UpperLeft = 0,

        /// <summary>Top right.</summary>
        UpperRight = 1,

        /// <summary>Bottom left.</summary>
        LowerLeft = 2,

        /// <summary>Bottom right.</summary>
        LowerRight = 3,
    }

    /// <summary>Margins: x left, y right, z top, w bottom.</summary>
    public Vector4 padding;

    /// <summary>Cell width and height.</summary>
    public Vector2 cellSize;

    /// <summary>Gaps between cells in x and y.</summary>
    public Vector2 spacing;

    private RectTransform? rect;

    /// <summary>The content that moves.</summary>
    public RectTransform? constent;

    /// <summary>The clipping view between window and content.</summary>
    public RectTransform? mask;

    /// <summary>Fraction of the fling speed lost per frame.</summary>
    public float deceleration = 0.135f;

    /// <summary>Multiplier from fling speed to movement.</summary>
    public float inertia = 100;

    private float delta;
    private int min_index;
    private int max_index;

    /// <summary>Number of data items.</summary>
    public int max_count;

    /// <summary>Change tasks run per frame, minus one.</summary>
    public int max_count_update = 1;

    private float windowWidth;
    private float windowHeight;

    /// <summary>Scroll horizontally (true) or vertically (false).</summary>
    public bool horizontal;

    /// <summary>Run change callbacks at once instead of queueing them.</summary>
    public bool no_add_task;

    /// <summary>The start corner.</summary>
    public Start_Corner start_position = Start_Corner.UpperLeft;

    private int colNum;
    private int rowNum;
    private Vector3 lastPos;
    private Vector3 nextPos;
    private readonly List<ReuseItem> itemPool = new();
    private readonly Dictionary<int, ReuseItem> itemDic = new();

    /// <summary>The scripts build a view for a new item, then call AddItem.</summary>
    [NotCloned] public Action<ReuseItem>? OnGenItem;

    /// <summary>The scripts refresh an item's view for its current index.</summary>
    [NotCloned] public Action<ReuseItem>? OnChangeItem;

    /// <summary>An item has gone to the pool.</summary>
    [NotCloned] public Action<ReuseItem>? OnIdle;

    /// <summary>Whether this list reacts to a drag that starts.</summary>
    [NotCloned] public Func<PointerEventData, bool>? OnUseBeginDrag;

    /// <summary>Whether this list reacts to a drag that moves.</summary>
    [NotCloned] public Func<PointerEventData, bool>? OnUseDrag;

    /// <summary>Whether this list reacts to a drag that ends.</summary>
    [NotCloned] public Func<PointerEventData, bool>? OnUseEndDrag;

    private bool isBeginDrag = true;
    private bool isDrag = true;
    private bool isEndDrag = true;
    private readonly Dictionary<int, ReuseItem> taskDic = new();

    private readonly List<int> _keys = new();
    private readonly List<int> _due = new();
    private readonly CallbackErrors _errors = new();
    private bool _ready;

    /// <summary>The scripts deliver the view of an item that OnGenItem asked for.</summary>
    public void AddItem(ReuseItem reuseItem, SceneObject? o, string? uiid)
    {
        ArgumentNullException.ThrowIfNull(reuseItem);
        reuseItem.o = o;
        reuseItem.uiid = uiid ?? "";
        if (o == null) return;
        if (reuseItem.index < 0)
        {
            // Pooled while its view was being built: the view waits, hidden, for the item's next use.
            o.SetActive(false);
            return;
        }
        var (row, col) = Cell(reuseItem.index);
        if (reuseItem.genIndex != reuseItem.index) QueueChange(reuseItem);
        Place(reuseItem, row, col);
    }

    /// <summary>Sets the item count and rebuilds; with <paramref name="pos_init"/> also scrolls back to the start.</summary>
    public void ChangePage(int count, bool pos_init)
    {
        if (!Ready()) return;
        if (pos_init)
        {
            var p = constent!.LocalPosition;
            if (horizontal) p.X = 0;
            else p.Y = 0;
            constent.LocalPosition = p;
            delta = 0;
        }
        max_count = Math.Max(0, count);
        Init();
        CheckVisible(true, false);
    }

    /// <summary>Removes the visible item at the 1-based position <paramref name="index"/>; always returns null.</summary>
    public ReuseItem? RemoveItem(int index)
    {
        var k = index - 1;
        if (!itemDic.TryGetValue(k, out var removed)) return null;
        var last = k;
        foreach (var key in itemDic.Keys) last = Math.Max(last, key);
        var view = removed.o;
        var uiid = removed.uiid;
        for (var j = k; j < last; j++)
        {
            if (!itemDic.TryGetValue(j, out var item) || !itemDic.TryGetValue(j + 1, out var next)) continue;
            item.o = next.o;
            item.uiid = next.uiid;
        }
        var tail = itemDic[last];
        tail.o = view;
        tail.uiid = uiid;
        max_count--;
        ToPool(tail);
        itemDic.Remove(last);
        CheckVisible(true, true);
        return null;
    }

    /// <summary>The item of the 0-based data index when it is visible, else null.</summary>
    public ReuseItem? ChangeItem(int index) => itemDic.GetValueOrDefault(index);

    protected override void Start()
    {
        rect = (RectTransform)Transform;
        if (!Ready()) return;
        var corner = CornerVector(start_position);
        constent!.AnchorMin = corner;
        constent.AnchorMax = corner;
        constent.Pivot = corner;
        mask!.Pivot = corner;
        Init();
    }

    protected override void Update()
    {
        if (!_ready) return;
        if (MathF.Abs(delta) > 1)
        {
            delta *= 1 - deceleration;
            var dt = EngineHost.Current?.Time.DeltaTime ?? 0;
            if (horizontal)
            {
                nextPos.X += delta * dt * inertia;
                ScrollHorizontal();
            }
            else
            {
                nextPos.Y += delta * dt * inertia;
                ScrollVertical();
            }
        }
        RunTasks();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (OnUseBeginDrag != null) isBeginDrag = Ask(OnUseBeginDrag, nameof(OnUseBeginDrag), eventData, isBeginDrag);
        if (!isBeginDrag) return;
        lastPos = new Vector3(eventData.Position, 0);
        delta = 0;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (OnUseDrag != null) isDrag = Ask(OnUseDrag, nameof(OnUseDrag), eventData, isDrag);
        if (!isBeginDrag || !isDrag || !_ready) return;
        nextPos = new Vector3(eventData.Position, 0);
        if (horizontal) ScrollHorizontal();
        else ScrollVertical();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (OnUseEndDrag != null) isEndDrag = Ask(OnUseEndDrag, nameof(OnUseEndDrag), eventData, isEndDrag);
        if (!isBeginDrag || !isDrag || !isEndDrag) return;
        delta = horizontal ? eventData.Delta.X : eventData.Delta.Y;
        isBeginDrag = isDrag = isEndDrag = true;
    }

    /// <summary>The corner as a unit vector; an unknown value anchors like the upper left.</summary>
    public static Vector2 CornerVector(Start_Corner corner) => corner switch
    {
        Start_Corner.UpperRight => new Vector2(1, 1),
        Start_Corner.LowerLeft => new Vector2(0, 0),
        Start_Corner.LowerRight => new Vector2(1, 0),
        _ => new Vector2(0, 1),
    };

    private bool Ready()
    {
        rect ??= Transform as RectTransform;
        var missing = rect == null ? "its own RectTransform" : constent == null ? "the content (constent)" : mask == null ? "the mask" : null;
        _ready = missing == null;
        if (missing != null) _errors.Report(this, "set-up", $"{missing} is not set; the list does nothing");
        return _ready;
    }
}
