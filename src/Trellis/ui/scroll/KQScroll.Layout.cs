/*
 * Keeps a scrolling grid supplied with items for the lines in or near its window. Init sizes the
 * content and runs a scroll step, which moves the content by the difference between nextPos and
 * lastPos, clamps it and hands the offset to UpdateLines. When the line range changes,
 * CheckVisible moves items between itemDic, keyed by data index, and itemPool. Change callbacks
 * run at once or wait in taskDic until Update calls RunTasks. Ready must have found rect and
 * constent before Init runs.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;

// Sizing, the scroll steps, the visibility check and the item pool and task queue of the list.
public sealed partial class KQScroll
{
    private void Init()
    {
        var window = rect!.Rect;
        windowWidth = window.Width;
        windowHeight = window.Height;
        float left = padding.X, right = padding.Y, top = padding.Z, bottom = padding.W;
        if (!horizontal)
        {
            var a = PerLine(windowWidth - left - right, cellSize.X, spacing.X);
            // A part-filled line counts as a whole one: 10 items at 3 per line give 4 lines. The
            // size below drops one spacing because 4 lines have 3 gaps.
            var b = (int)MathF.Ceiling(max_count / (float)a);
            SetContentSize(windowWidth, top + bottom + (cellSize.Y + spacing.Y) * b - spacing.Y);
            // Must be set before the scroll step, since CheckVisible and Cell calculate with it.
            colNum = a;
            ScrollVertical();
        }
        else
        {
            var a = PerLine(windowHeight - top - bottom, cellSize.Y, spacing.Y);
            var b = (int)MathF.Ceiling(max_count / (float)a);
            SetContentSize(left + right + (cellSize.X + spacing.X) * b - spacing.X, windowHeight);
            rowNum = a;
            ScrollHorizontal();
        }
    }

    // How many cells fit across the line: the first one, then as many pitches as the rest holds.
    private int PerLine(float room, float cell, float gap)
    {
        var pitch = cell + gap;
        if (pitch <= 0)
        {
            _errors.Report(this, nameof(cellSize), $"the cell size plus spacing across the list is {pitch}; it must be greater than 0 (one cell per line used)");
            return 1;
        }
        // With room 320, cell 100 and gap 10 this is floor(220 / 110) = 2, so 3 cells fit. Room
        // smaller than one cell gives a negative number and still yields 1.
        var a = (int)MathF.Floor((room - cell) / pitch);
        return a <= 0 ? 1 : a + 1;
    }

    private void SetContentSize(float width, float height)
    {
        constent!.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        constent.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    private void ScrollVertical()
    {
        var content = constent!;
        var position = content.LocalPosition;
        var p = position.Y + (nextPos.Y - lastPos.Y);
        // A list that starts at the top reveals later lines by moving its content up, towards
        // positive Y; one that starts at the bottom moves it down.
        var direction = start_position switch
        {
            Start_Corner.UpperLeft or Start_Corner.UpperRight => 1,
            Start_Corner.LowerLeft or Start_Corner.LowerRight => -1,
            _ => 0,
        };
        p = Clamp(p, content.Rect.Height, windowHeight, direction);
        content.LocalPosition = position with { Y = p };
        // Marks the movement as used, so another step without new input only clamps again.
        // Overshoot past an end is dropped too, so dragging back moves the content at once.
        lastPos.Y = nextPos.Y;
        var pitch = cellSize.Y + spacing.Y;
        UpdateLines(MathF.Abs(p), padding.Z, windowHeight, pitch);
    }

    private void ScrollHorizontal()
    {
        var content = constent!;
        var position = content.LocalPosition;
        var p = position.X + (nextPos.X - lastPos.X);
        var direction = start_position switch
        {
            Start_Corner.UpperLeft or Start_Corner.LowerLeft => -1,
            Start_Corner.UpperRight or Start_Corner.LowerRight => 1,
            _ => 0,
        };
        p = Clamp(p, content.Rect.Width, windowWidth, direction);
        content.LocalPosition = position with { X = p };
        lastPos.X = nextPos.X;
        UpdateLines(MathF.Abs(p), padding.X, windowWidth, cellSize.X + spacing.X);
    }

    // The content's offset runs from its start at 0 towards +(size - window) (direction 1) or -(size - window)
    // (direction -1); a start corner that names no direction pins it at the start. A content no larger than the
    // window rests at the start; past an end the fling stops at that end.
    private float Clamp(float p, float size, float window, int direction)
    {
        var room = size - window;
        var fits = size <= window;
        // Multiplying by direction turns p into a distance from the start. With size 1000, window
        // 400 and direction -1, p = -650 gives 650, beyond the room of 600, so the result is -600.
        var pastStart = direction == 0 || direction * p < 0;
        var pastEnd = direction == 0 || direction * p > room;
        if (!fits && !pastStart && !pastEnd) return p;
        delta = 0;
        return fits || pastStart ? 0 : direction * room;
    }

    private void UpdateLines(float d, float lead, float window, float pitch)
    {
        if (pitch <= 0) pitch = 1;
        var min = (int)MathF.Floor(MathF.Max(d - lead, 0) / pitch);
        var max = (int)MathF.Ceiling((d + window) / pitch);
        if (min == min_index && max == max_index) return;
        min_index = min;
        max_index = max;
        CheckVisible(false, false);
    }

    /// <summary>
    /// isChangePage revisits items that already have the right index; notChangeItem places them
    /// without asking for new content.
    /// </summary>
    private void CheckVisible(bool isChangePage, bool notChangeItem)
    {
        var a = horizontal ? rowNum : colNum;
        var first = Math.Max(a * min_index, 0);
        var last = Math.Min(max_count - 1, a * max_index - 1);
        _keys.Clear();
        foreach (var key in itemDic.Keys)
            if (key < first || key > last) _keys.Add(key);
        // Removal gets its own walk so that itemDic does not change while its keys are enumerated.
        foreach (var key in _keys)
        {
            ToPool(itemDic[key]);
            itemDic.Remove(key);
        }
        for (var key = first; key <= last; key++)
        {
            var (row, col) = Cell(key);
            var fresh = false;
            if (!itemDic.TryGetValue(key, out var item))
            {
                item = GetItem(key);
                itemDic[key] = item;
                fresh = true;
            }
            // Pooled items carry -1 and so pass on to placement. A newly generated item already
            // has its key and is placed by AddItem when its view arrives.
            if (item.index == key && !isChangePage) continue;
            item.index = key;
            if (item.o == null) continue;
            // An item newly taken for this index shows another index's content, even when the others were shifted.
            if (!notChangeItem || fresh) QueueChange(item);
            Place(item, row, col);
        }
    }

    /// <summary>The line and the place in the line of a data index.</summary>
    private (int Row, int Col) Cell(int key)
    {
        // A horizontal list fills column by column: with 3 rows, index 7 is row 1, column 2. A
        // vertical one with 3 columns puts it at row 2, column 1.
        if (horizontal)
        {
            var n = Math.Max(rowNum, 1);
            return (key % n, key / n);
        }
        var c = Math.Max(colNum, 1);
        return (key / c, key % c);
    }

    private void Place(ReuseItem item, int row, int col)
    {
        var view = item.o;
        if (view == null) return;
        float left = padding.X, right = padding.Y, top = padding.Z, bottom = padding.W;
        // This is the cell's centre: left 20, width 100, spacing 10 and column 2 give 20 + 220 +
        // 50 = 290. Right and lower corners mirror the formula with their own padding.
        var x = left + (cellSize.X + spacing.X) * col + cellSize.X / 2;
        var y = -top - (cellSize.Y + spacing.Y) * row - cellSize.Y / 2;
        var known = true;
        switch (start_position)
        {
            case Start_Corner.UpperLeft: break;
            case Start_Corner.UpperRight: x = -right - (cellSize.X + spacing.X) * col - cellSize.X / 2; break;
            case Start_Corner.LowerLeft: y = bottom + (cellSize.Y + spacing.Y) * row + cellSize.Y / 2; break;
            case Start_Corner.LowerRight:
                x = -right - (cellSize.X + spacing.X) * col - cellSize.X / 2;
                y = bottom + (cellSize.Y + spacing.Y) * row + cellSize.Y / 2;
                break;
            default: known = false; break;
        }
        if (known) view.Transform.LocalPosition = new Vector3(x, y, 0);
        if (!view.ActiveSelf) view.SetActive(true);
    }

    private ReuseItem GetItem(int key)
    {
        if (itemPool.Count > 0)
        {
            var pooled = itemPool[^1];
            itemPool.RemoveAt(itemPool.Count - 1);
            return pooled;
        }
        // The index is set before the callback because the scripts may call AddItem inside it,
        // which reads the index to place the view.
        var item = new ReuseItem { genIndex = key, index = key };
        Invoke(OnGenItem, nameof(OnGenItem), item);
        return item;
    }

    private void ToPool(ReuseItem item)
    {
        if (item.o != null && item.o.ActiveSelf) item.o.SetActive(false);
        // The -1 makes RunTasks skip a change still queued for this item and makes AddItem hide a
        // view that arrives late.
        item.index = -1;
        itemPool.Add(item);
        Invoke(OnIdle, nameof(OnIdle), item);
    }

    private void QueueChange(ReuseItem item)
    {
        if (no_add_task) Invoke(OnChangeItem, nameof(OnChangeItem), item);
        else taskDic.TryAdd(item.genIndex, item);
    }

    private void RunTasks()
    {
        if (taskDic.Count == 0) return;
        // Keys are taken first: a callback may queue or rebuild, which must not disturb the walk.
        _due.Clear();
        foreach (var key in taskDic.Keys)
        {
            _due.Add(key);
            // Checked after adding, so a limit of 1 takes two tasks and a limit of 0 takes one.
            if (_due.Count > max_count_update) break;
        }
        foreach (var key in _due)
        {
            if (!taskDic.Remove(key, out var item)) continue;
            if (item.index != -1) Invoke(OnChangeItem, nameof(OnChangeItem), item);
        }
    }

    private void Invoke(Action<ReuseItem>? callback, string name, ReuseItem item) => _errors.Run(this, name, callback, item);

    /// <summary>
    /// A filter that throws is reported and the previous answer stays in force.
    /// </summary>
    private bool Ask(Func<PointerEventData, bool> filter, string name, PointerEventData data, bool current)
    {
        try { return filter(data); }
        catch (Exception e)
        {
            _errors.Report(this, name, Trellis.Lua.LuaEnv.ExceptionText(e));
            return current;
        }
    }
}
