using System.Numerics;
using NLua;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Lua;
using Vaq.UI;

/// <summary>A virtualized grid on a scroll view's content: it sizes the content to the whole record list and places a
/// small pool of cloned cells over the records in the viewport, reusing a cell when its record scrolls out. All cell
/// content comes from script callbacks.</summary>
public sealed partial class UIFastGrid : Behaviour, ILayoutController
{
    /// <summary>The grid's orientation.</summary>
    public enum Constraint
    {
        /// <summary>Horizontal scrolling, ConstraintCount cells per column.</summary>
        FixedRowCount = 0,

        /// <summary>Vertical scrolling, ConstraintCount cells per row.</summary>
        FixedColumnCount = 1,
    }

    /// <summary>Cell width and height.</summary>
    public Vector2 CellSize = new(100, 100);

    /// <summary>Gap between neighbouring cells in x and y.</summary>
    public Vector2 Spacing;

    /// <summary>Leading margin: x from the left edge, y from the top edge.</summary>
    public Vector2 Offset;

    /// <summary>Orientation.</summary>
    public Constraint ConstraintType = Constraint.FixedColumnCount;

    /// <summary>Cells per line (row or column); at least 1.</summary>
    public int ConstraintCount = 1;

    /// <summary>Record to scroll to at the next reposition; 0 = none.</summary>
    public long FocusID;

    /// <summary>Refresh at every placement, even when a cell already shows that record.</summary>
    public bool AlwaysRefresh;

    /// <summary>Viewport extent along the scroll axis; 0 or less takes the scroll view's at initialisation.</summary>
    public float ViewPortValue;

    /// <summary>Per-record extents (SizeValue), one cell per line.</summary>
    public bool Changeable;

    /// <summary>Lower bound of a record's extent in changeable mode, and the unit for sizing the pool there.</summary>
    public float MinCellSize = 10;

    /// <summary>The cell pool; a slot stays empty until first needed.</summary>
    [NotCloned] public FastGridItem?[] GridItems = [];

    /// <summary>The scroll view this grid is the content of (found at initialisation when not set).</summary>
    public ScrollView? mScrollView;

    /// <summary>A reposition has been requested.</summary>
    [NotCloned] private bool mReposition;

    /// <summary>Refresh every placed cell during the next completed reposition.</summary>
    public bool RefreshAll;

    private int dataCount;
    private float originContentPosX;
    private float originContentPosY;
    private int maxCount;
    private bool initDone;

    /// <summary>Template every cell is cloned from.</summary>
    public SceneObject? CellTemplate;

    [NotCloned] private LuaFunction? LuaInitItem;
    [NotCloned] private LuaFunction? LuaRefresh;

    /// <summary>Called at the end of PhoneReposition.</summary>
    [NotCloned] public LuaFunction? LuaRepositionEnd;

    /// <summary>Called after a scroll that reaches a new furthest position.</summary>
    [NotCloned] public LuaFunction? LuaOnValueChanged;

    /// <summary>Called with a record's table when it enters the show/hide window.</summary>
    [NotCloned] public LuaFunction? LuaShowData;

    /// <summary>Called with a record's table when it leaves the show/hide window.</summary>
    [NotCloned] public LuaFunction? LuaHideData;

    /// <summary>Top margin of the show/hide window.</summary>
    public float refreshTopOffSetY;

    /// <summary>Bottom margin of the show/hide window.</summary>
    public float refreshBottomOffSetY;

    /// <summary>Largest content y seen by the scroll notification; -1 = none yet (set back to -1 to re-arm).</summary>
    public float recordScrollViewY = -1;

    private readonly CallbackErrors _errors = new();
    private Action<Vector2>? _onScroll;

    /// <summary>Reading: whether a reposition is pending. Writing true requests one; false does nothing.</summary>
    public bool RepositionNow
    {
        get => mReposition;
        set
        {
            if (value) RequestReposition();
        }
    }

    private bool Vertical => ConstraintType != Constraint.FixedRowCount;

    private int AxisIndex => Vertical ? 1 : 0;

    /// <summary>Stores the init, refresh and reposition-end callbacks (each may be nil).</summary>
    public void RegisterLuaFunction(LuaFunction? init, LuaFunction? refresh, LuaFunction? reposEnd)
    {
        Replace(ref LuaInitItem, init);
        Replace(ref LuaRefresh, refresh);
        Replace(ref LuaRepositionEnd, reposEnd);
    }

    /// <summary>Hands the two drag callbacks to the scroll view when it reports drags (a <see cref="UIScrollView"/>).</summary>
    public void InitDragEvent(LuaFunction? startDrag, LuaFunction? endDrag)
    {
        var view = mScrollView ?? (IsAttached() ? GetComponentInParent<ScrollView>() : null);
        if (view is not UIScrollView ui) return;
        Replace(ref ui.LuaOnBeginDrag, startDrag);
        Replace(ref ui.LuaOnEndDrag, endDrag);
    }

    /// <summary>Reposition with sorting, without the end callback.</summary>
    public void Reposition() => Reposition(true, false);

    /// <summary>Reposition with sorting, then the end callback.</summary>
    public void PhoneReposition() => Reposition(true, true);

    /// <summary>Calls the refresh callback again for every cell showing a record with that ID.</summary>
    public void RefreshItem(long id)
    {
        foreach (var cell in GridItems)
            if (cell != null && cell.Data != null && cell.ID == id) CallRefresh(cell, cell.Data);
    }

    /// <summary>Calls the refresh callback again for every active cell that shows a record.</summary>
    public void RefreshAllItem()
    {
        foreach (var cell in GridItems)
            if (cell != null && cell.Data != null && cell.SceneObject.ActiveSelf) CallRefresh(cell, cell.Data);
    }

    /// <summary>Whether a cell shows the record of that table inside the show/hide window.</summary>
    public bool CheckDataIsShow(LuaTable? data)
    {
        if (data == null) return false;
        foreach (var cell in GridItems)
            if (cell?.Data?.LuaDataTable is { } table && table.Equals(data) && InsideWindow(cell)) return true;
        return false;
    }

    /// <summary>Destroys every cell view and empties the pool's slots (the pool keeps its size).</summary>
    public void ClearGridItem()
    {
        for (var q = 0; q < GridItems.Length; q++)
        {
            var cell = GridItems[q];
            if (cell == null) continue;
            cell.LuaUITable?.Dispose();
            cell.LuaUITable = null;
            if (!cell.IsDestroyed) Destroy(cell.SceneObject);
            GridItems[q] = null;
        }
    }

    /// <summary>Sets the scroll view's normalised position (vertical 1 = top).</summary>
    public void SetNormalizedPosition(float x, float y)
    {
        if (mScrollView != null) mScrollView.NormalizedPosition = new Vector2(x, y);
    }

    /// <summary>Sets the scroll view's horizontal normalised position (0 = left end).</summary>
    public void SetHorizontalNormalizedPosition(float value)
    {
        if (mScrollView != null) mScrollView.HorizontalNormalizedPosition = value;
    }

    /// <summary>Sets the scroll view's vertical normalised position (1 = top).</summary>
    public void SetVerticalNormalizedPosition(float value)
    {
        if (mScrollView != null) mScrollView.VerticalNormalizedPosition = value;
    }

    // The layout passes leave the grid alone: it places its cells itself.

    /// <summary>Takes no part in the layout pass.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Takes no part in the layout pass.</summary>
    public void CalculateLayoutInputVertical() { }

    /// <summary>Takes no part in the layout pass.</summary>
    public void SetLayoutHorizontal() { }

    /// <summary>Takes no part in the layout pass.</summary>
    public void SetLayoutVertical() { }

    protected override void Start() => Init(true);

    protected override void Update()
    {
        if (!initDone) return;
        if (mReposition) Reposition(true, false);
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        Release(ref LuaInitItem);
        Release(ref LuaRefresh);
        Release(ref LuaRepositionEnd);
        Release(ref LuaOnValueChanged);
        Release(ref LuaShowData);
        Release(ref LuaHideData);
        foreach (var record in datas) record.LuaDataTable?.Dispose();
        datas.Clear();
        ClearGridItem();
        if (mScrollView != null && !mScrollView.IsDestroyed && _onScroll != null) mScrollView.OnValueChanged.RemoveListener(_onScroll);
    }

    /// <summary>Sets the request flag and wakes the component for one deferred reposition.</summary>
    private void RequestReposition()
    {
        mReposition = true;
        Enabled = true;
    }

    private void Init(bool reposition)
    {
        if (initDone) return;
        initDone = true;
        mScrollView ??= GetComponentInParent<ScrollView>();
        if (mScrollView == null)
        {
            Log.Error(NoScrollView());
            return;
        }
        _onScroll ??= OnScrollChanged;
        mScrollView.OnValueChanged.AddListener(_onScroll);
        var origin = Transform.LocalPosition;
        originContentPosX = origin.X;
        originContentPosY = origin.Y;
        CheckConstraintCount();
        float pitch;
        if (Changeable)
        {
            pitch = MinCellSize + Spacing[AxisIndex];
            ConstraintCount = 1;
        }
        else pitch = CellSize[AxisIndex] + Spacing[AxisIndex];
        if (ViewPortValue <= 0)
        {
            var view = mScrollView.ViewRect.Rect;
            ViewPortValue = Vertical ? view.Height : view.Width;
        }
        if (pitch <= 0)
        {
            // A zero pitch would ask for an endless pool.
            Log.Error($"UIFastGrid on '{CallbackGuard.ObjectName(this)}': the line pitch (cell size plus spacing along the scroll axis) is {pitch}; it must be greater than 0");
            pitch = Math.Max(ViewPortValue, 1);
        }
        maxCount = (int)MathF.Ceiling(ViewPortValue / pitch) + 2;
        GridItems = new FastGridItem?[maxCount * ConstraintCount];
        if (reposition) Reposition(true, false);
        Enabled = false;
    }

    // A count below 1 would divide by zero when sizing and placing; the grid goes on with one cell per line.
    private void CheckConstraintCount()
    {
        if (ConstraintCount >= 1) return;
        _errors.Report(this, nameof(ConstraintCount), $"ConstraintCount is {ConstraintCount}, it must be at least 1; using 1");
        ConstraintCount = 1;
    }

    private string NoScrollView() => $"UIFastGrid on '{CallbackGuard.ObjectName(this)}': cannot find the scroll view (none on the object or its parents)";

    private void OnScrollChanged(Vector2 _)
    {
        if (!initDone) return;
        Reposition(false, false);
        var y = Transform.LocalPosition.Y;
        if (recordScrollViewY != -1 && y < recordScrollViewY) return;
        recordScrollViewY = y;
        if (LuaOnValueChanged != null) _errors.Report(this, nameof(LuaOnValueChanged), ScriptCall.Call(LuaOnValueChanged));
    }

    private void Reposition(bool sort, bool sendEndEvent)
    {
        if (!initDone) Init(false);
        if (mScrollView == null)
        {
            Log.Error(NoScrollView());
            return;
        }
        if (mReposition)
        {
            mReposition = false;
            sort = true;
        }
        CheckConstraintCount();
        if (datas.Count != dataCount)
        {
            dataCount = datas.Count;
            ResizeContent();
            foreach (var cell in GridItems)
                if (cell != null && cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(false);
        }
        if (datas.Count == 0) return;
        if (sort) Sort();
        if (FocusID != 0)
        {
            Focus(FocusID);
            FocusID = 0;
        }
        if (!Place()) return;
        RefreshAll = false;
        if (sendEndEvent && LuaRepositionEnd != null) _errors.Report(this, nameof(LuaRepositionEnd), ScriptCall.Call(LuaRepositionEnd));
    }

    private void ResizeContent()
    {
        var rt = (RectTransform)Transform;
        var axis = AxisIndex;
        rt.DrivenBy = this;
        rt.DrivenAxes |= Vertical ? DrivenAxes.Height : DrivenAxes.Width;
        float size;
        if (Changeable)
        {
            var sum = 0f;
            foreach (var record in datas) sum += Extent(record);
            size = Offset[axis] + (sum + Spacing[axis] * dataCount);
        }
        else
        {
            var lines = dataCount / ConstraintCount + (dataCount % ConstraintCount != 0 ? 1 : 0);
            size = Offset[axis] + (CellSize[axis] + Spacing[axis]) * lines;
        }
        rt.SetSizeWithCurrentAnchors(Vertical ? Axis.Vertical : Axis.Horizontal, size);
    }

    private float Extent(FastGridItemData record) => MathF.Max(record.SizeValue, MinCellSize);

    private float Extent(int index) => index < datas.Count ? Extent(datas[index]) : MinCellSize;

    /// <summary>How far the content has scrolled towards later records.</summary>
    private float ScrollDistance()
    {
        var p = Transform.LocalPosition;
        return Vertical ? p.Y - originContentPosY : originContentPosX - p.X;
    }

    private void Focus(long id)
    {
        var axis = AxisIndex;
        var view = ViewPortValue;
        float fraction;
        if (Changeable)
        {
            var sum = 0f;
            foreach (var record in datas)
            {
                if (record.ID == id) break;
                sum += Extent(record) + Spacing[axis];
            }
            var rect = ((RectTransform)Transform).Rect;
            fraction = Fraction(sum, (Vertical ? rect.Height : rect.Width) - view);
        }
        else
        {
            var i = Math.Max(0, datas.FindIndex(r => r.ID == id));
            var n = ConstraintCount;
            var line = i / n;
            var lines = (datas.Count + n - 1) / n;
            var p = CellSize[axis] + Spacing[axis];
            fraction = Fraction(p * line, p * lines - view);
        }
        if (Vertical) SetVerticalNormalizedPosition(1 - fraction);
        else SetHorizontalNormalizedPosition(fraction);
    }

    // Content no larger than the viewport has nowhere to scroll: the start, instead of a division by zero or less.
    private static float Fraction(float distance, float scrollable) => scrollable <= 0 ? 0 : Math.Clamp(distance / scrollable, 0, 1);

    /// <summary>Places the pooled cells for the current scroll distance; false when a changeable list is scrolled
    /// beyond its last record.</summary>
    private bool Place() => Changeable ? PlaceChangeable() : PlaceFixed();

    private bool PlaceFixed()
    {
        var n = ConstraintCount;
        var pool = GridItems.Length;
        var axis = AxisIndex;
        var pitch = CellSize[axis] + Spacing[axis];
        var count = datas.Count;
        var first = (int)MathF.Floor((ScrollDistance() - Offset[axis]) / pitch);
        for (var k = 0; k < maxCount; k++)
        {
            var line = first + k;
            for (var j = 0; j < n; j++)
            {
                var i = line * n + j;
                if (i >= count) break;
                if (i < 0) continue;
                var cell = CellAt(i % pool, true);
                if (cell == null) continue;
                Show(cell);
                var x = Vertical
                    ? Offset.X + (CellSize.X + Spacing.X) * j + CellSize.X / 2
                    : Offset.X + (CellSize.X + Spacing.X) * line + CellSize.X / 2;
                var y = Vertical
                    ? -Offset.Y - (CellSize.Y + Spacing.Y) * line - CellSize.Y / 2
                    : -Offset.Y - (CellSize.Y + Spacing.Y) * j - CellSize.Y / 2;
                cell.Transform.LocalPosition = new Vector3(x, y, 0);
                CellRefresh(cell, datas[i]);
            }
        }
        if (Vertical) ShowHideWindow();
        return true;
    }

    private bool PlaceChangeable()
    {
        var axis = AxisIndex;
        var s = ScrollDistance();
        var t = Offset[axis];
        var count = datas.Count;
        var first = -1;
        for (var r = 0; r < count; r++)
        {
            t += Extent(datas[r]);
            if (s < t)
            {
                first = r;
                break;
            }
            t += Spacing[axis];
        }
        if (first < 0) return false;
        t -= Extent(datas[first]);
        var pool = GridItems.Length;
        for (var k = 0; k < maxCount; k++)
        {
            var i = first + k;
            if (i >= count) break;
            var cell = CellAt(i % pool, false);
            if (cell != null)
            {
                Show(cell);
                cell.Transform.LocalPosition = Vertical
                    ? new Vector3(Offset.X + CellSize.X / 2, -t - CellSize.Y / 2, 0)
                    : new Vector3(t + CellSize.X / 2, -Offset.Y - CellSize.Y / 2, 0);
                CellRefresh(cell, datas[i]);
            }
            t += Extent(i) + Spacing[axis];
        }
        return true;
    }

    private static void Show(FastGridItem cell)
    {
        if (!cell.SceneObject.ActiveSelf) cell.SceneObject.SetActive(true);
    }

    /// <summary>The cell of slot <paramref name="q"/>, created on first use; null when it cannot be made.</summary>
    private FastGridItem? CellAt(int q, bool sized)
    {
        var cell = GridItems[q];
        if (cell != null) return cell;
        cell = CreateCell(q);
        if (cell != null && sized && cell.Transform is RectTransform rt)
        {
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, CellSize.X);
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, CellSize.Y);
        }
        return cell;
    }

    private FastGridItem? CreateCell(int q)
    {
        if (CellTemplate == null || CellTemplate.IsDestroyed)
        {
            _errors.Report(this, nameof(CellTemplate), "the cell template is missing (set CellTemplate to a UI view)");
            return null;
        }
        var view = SceneObject.Instantiate(CellTemplate, Transform, false);
        view.Transform.LocalPosition = Vector3.Zero;
        view.Transform.LocalRotation = Quaternion.Identity;
        view.SetActive(true);
        view.Name = CellTemplate.Name;
        if (view.Transform is not RectTransform rt)
        {
            // Without a rectangle the cell can be neither sized nor centred; the slot stays empty.
            _errors.Report(this, nameof(CellTemplate), $"the cell view '{view.Name}' has no RectTransform component");
            DestroyImmediate(view);
            return null;
        }
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetAsFirstSibling();
        var cell = view.GetComponent<FastGridItem>() ?? view.AddComponent<FastGridItem>();
        cell.Index = q;
        cell.Data = null;
        GridItems[q] = cell;
        if (LuaInitItem != null) _errors.Report(this, "LuaInitItem", ScriptCall.CallWith(LuaInitItem, cell));
        return cell;
    }

    private void CellRefresh(FastGridItem cell, FastGridItemData record)
    {
        if (LuaRefresh == null) return;
        if (!RefreshAll && !AlwaysRefresh && cell.ID == record.ID) return;
        if (cell.ID != record.ID) Hide(cell.Data);
        cell.Data = record;
        CallRefresh(cell, record);
    }

    private void CallRefresh(FastGridItem cell, FastGridItemData record)
    {
        if (LuaRefresh == null || cell.LuaUITable == null) return;
        _errors.Report(this, "LuaRefresh", ScriptCall.Call(LuaRefresh, cell.LuaUITable, record.LuaDataTable));
    }

    private void ShowHideWindow()
    {
        foreach (var cell in GridItems)
        {
            if (cell?.Data == null) continue;
            if (InsideWindow(cell)) ShowData(cell.Data);
            else Hide(cell.Data);
        }
    }

    /// <summary>The cell centre in the grid parent's coordinates lies inside the viewport plus the window margins.</summary>
    private bool InsideWindow(FastGridItem cell)
    {
        var y = cell.Transform.LocalPosition.Y + Transform.LocalPosition.Y;
        return ViewPortValue + y - Offset.Y - refreshBottomOffSetY > 0 && y - refreshTopOffSetY - Offset.Y < 0;
    }

    private void ShowData(FastGridItemData record)
    {
        if (record.IsVisible) return;
        record.IsVisible = true;
        if (LuaShowData != null) _errors.Report(this, nameof(LuaShowData), ScriptCall.Call(LuaShowData, record.LuaDataTable));
    }

    private void Hide(FastGridItemData? record)
    {
        if (record == null || !record.IsVisible) return;
        record.IsVisible = false;
        if (LuaHideData != null) _errors.Report(this, nameof(LuaHideData), ScriptCall.Call(LuaHideData, record.LuaDataTable));
    }

    private bool IsAttached()
    {
        try { return SceneObject != null; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }

    private static void Release(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }
}
