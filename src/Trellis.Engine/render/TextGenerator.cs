using System.Numerics;

namespace Trellis.Engine;

/// <summary>Lays out a string: one quad of four vertices per character of the string, markup included (invisible
/// characters and tags give empty quads), corners top-left, top-right, bottom-right, bottom-left; a quad tag's box is
/// the quad of its "&lt;". Positions are in layout units relative to the rectangle's pivot, y up.</summary>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.21f;

    private struct Entry
    {
        public int Codepoint;
        public float Size;
        public FontStyle Style;
        public Color Color;
        public float Advance;
        public float QuadWidth;   // > 0: the "<" of a quad tag, this wide
        public float QuadHeight;
        public bool Invisible;    // tags, controls, the low half of a surrogate pair
        public bool Space;
        public bool Newline;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<int> _lineStarts = new();
    private readonly Stack<Color> _colors = new();
    private readonly Stack<float> _sizes = new();

    public List<UIVertex> Verts { get; } = new();

    public List<TextLineInfo> Lines { get; } = new();

    public List<TextCharInfo> Characters { get; } = new();

    public int CharacterCount => Characters.Count;

    /// <summary>Bounds of the drawn glyphs of the last layout.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Widest line without wrapping, in layout units.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        if (!Prepare(text, settings)) return 0;
        BreakLines(float.PositiveInfinity);
        var widest = 0f;
        for (var l = 0; l < _lineStarts.Count; l++) widest = MathF.Max(widest, LineWidth(l));
        return widest;
    }

    /// <summary>Height of all lines when wrapped at the settings' width (no truncation).</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        if (!Prepare(text, settings)) return 0;
        BreakLines(WrapWidth(settings));
        var total = 0f;
        for (var l = 0; l < _lineStarts.Count; l++) total += LineMetrics(l, settings).Height;
        return total;
    }

    /// <summary>Lays out <paramref name="text"/>; afterwards <see cref="Verts"/> holds 4 × text.Length vertices.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        Verts.Clear();
        Lines.Clear();
        Characters.Clear();
        RectExtents = default;
        text ??= "";
        if (!Prepare(text, settings)) return false;
        BreakLines(WrapWidth(settings));

        var size = settings.GenerationExtents;
        var rectX = -settings.Pivot.X * size.X;
        var rectY = -settings.Pivot.Y * size.Y;
        var rectTop = rectY + size.Y;

        // Lines that do not fit are dropped when truncating; at least the extents decide, not the text.
        var metrics = new (float Height, float Ascent)[_lineStarts.Count];
        var kept = _lineStarts.Count;
        var total = 0f;
        for (var l = 0; l < _lineStarts.Count; l++)
        {
            metrics[l] = LineMetrics(l, settings);
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && size.Y > 0 && total + metrics[l].Height > size.Y + 0.01f)
            {
                kept = l;
                break;
            }
            total += metrics[l].Height;
        }

        var vertical = (int)settings.Alignment / 3;
        var horizontal = (int)settings.Alignment % 3;
        var top = vertical switch
        {
            0 => rectTop,
            1 => rectTop - (size.Y - total) / 2,
            _ => rectY + total,
        };

        var font = settings.Font!;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1;
        var blank = font.Atlas.BlankUv.Min;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lineTop = top;
        for (var l = 0; l < _lineStarts.Count; l++)
        {
            var start = _lineStarts[l];
            var end = l + 1 < _lineStarts.Count ? _lineStarts[l + 1] : _entries.Count;
            var visible = l < kept;
            var width = LineWidth(l);
            var x0 = horizontal switch
            {
                0 => rectX,
                1 => rectX + (size.X - width) / 2,
                _ => rectX + size.X - width,
            };
            var (height, ascent) = visible ? metrics[l] : (0, 0);
            var baseline = lineTop - ascent;
            if (visible) Lines.Add(new TextLineInfo(start, lineTop, height, baseline, width));
            var pen = x0;
            for (var i = start; i < end; i++)
            {
                var e = _entries[i];
                Characters.Add(new TextCharInfo(pen, baseline, e.Advance, visible ? l : -1));
                if (visible && e.QuadWidth > 0)
                {
                    AddBox(pen, baseline, pen + e.QuadWidth, baseline + e.QuadHeight, e.Color, blank, blank, 0);
                    Grow(pen, baseline, pen + e.QuadWidth, baseline + e.QuadHeight);
                }
                else if (!visible || e.Invisible || e.Space || e.Newline)
                {
                    AddEmpty(pen, baseline, e.Color, blank);
                }
                else
                {
                    var g = font.GetGlyph(e.Codepoint, (int)MathF.Round(e.Size * scale), e.Style);
                    if (g.IsEmpty) AddEmpty(pen, baseline, e.Color, blank);
                    else
                    {
                        var slant = e.Style is FontStyle.Italic or FontStyle.BoldAndItalic ? ItalicSlant : 0;
                        var x1 = pen + g.MinX / scale;
                        var x2 = pen + g.MaxX / scale;
                        var y1 = baseline + g.MinY / scale;
                        var y2 = baseline + g.MaxY / scale;
                        AddBox(x1, y1, x2, y2, e.Color, g.Uv.Min, g.Uv.Max, slant, baseline);
                        Grow(x1, y1, x2, y2);
                    }
                }
                pen += visible ? e.Advance : 0;
            }
            if (visible) lineTop -= height;
        }
        RectExtents = minX <= maxX ? new Rect(minX, minY, maxX - minX, maxY - minY) : new Rect(rectX, rectTop, 0, 0);
        return true;

        void Grow(float ax, float ay, float bx, float by)
        {
            minX = MathF.Min(minX, ax);
            minY = MathF.Min(minY, ay);
            maxX = MathF.Max(maxX, bx);
            maxY = MathF.Max(maxY, by);
        }
    }

    /// <summary>The caret position before character <paramref name="index"/> (index = length: after the last one),
    /// as x, the line's top and its height.</summary>
    public (float X, float Top, float Height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0, 0);
        if (index < Characters.Count && Characters[index].Line >= 0)
        {
            var c = Characters[index];
            var line = Lines[c.Line];
            return (c.CursorX, line.TopY, line.Height);
        }
        var last = Lines[^1];
        for (var i = Math.Min(index, Characters.Count) - 1; i >= 0; i--)
        {
            var c = Characters[i];
            if (c.Line < 0) continue;
            var line = Lines[c.Line];
            if (_entries.Count > i && _entries[i].Newline && c.Line + 1 < Lines.Count) return (Lines[c.Line + 1].StartCharIndex < Characters.Count ? Characters[Lines[c.Line + 1].StartCharIndex].CursorX : c.CursorX, Lines[c.Line + 1].TopY, Lines[c.Line + 1].Height);
            return (c.CursorX + c.Advance, line.TopY, line.Height);
        }
        return (Characters.Count > 0 ? Characters[0].CursorX : 0, last.TopY, last.Height);
    }

    /// <summary>The character index nearest to a local point (for placing the caret with the pointer).</summary>
    public int IndexAt(Vector2 local)
    {
        if (Lines.Count == 0) return 0;
        var lineIndex = Lines.Count - 1;
        for (var l = 0; l < Lines.Count; l++)
            if (local.Y >= Lines[l].TopY - Lines[l].Height) { lineIndex = l; break; }
        var line = Lines[lineIndex];
        var end = lineIndex + 1 < Lines.Count ? Lines[lineIndex + 1].StartCharIndex : Characters.Count;
        for (var i = line.StartCharIndex; i < end; i++)
        {
            var c = Characters[i];
            if (_entries.Count > i && _entries[i].Newline) return i;
            if (local.X < c.CursorX + c.Advance / 2) return i;
        }
        return end;
    }

    private void AddEmpty(float x, float y, Color color, Vector2 uv)
    {
        var v = new UIVertex(new Vector3(x, y, 0), color, uv);
        Verts.Add(v);
        Verts.Add(v);
        Verts.Add(v);
        Verts.Add(v);
    }

    private void AddBox(float x1, float y1, float x2, float y2, Color color, Vector2 uvMin, Vector2 uvMax, float slant, float baseline = 0)
    {
        var topShift = slant * (y2 - baseline);
        var bottomShift = slant * (y1 - baseline);
        Verts.Add(new UIVertex(new Vector3(x1 + topShift, y2, 0), color, new Vector2(uvMin.X, uvMin.Y)));
        Verts.Add(new UIVertex(new Vector3(x2 + topShift, y2, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        Verts.Add(new UIVertex(new Vector3(x2 + bottomShift, y1, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        Verts.Add(new UIVertex(new Vector3(x1 + bottomShift, y1, 0), color, new Vector2(uvMin.X, uvMax.Y)));
    }

    private static float WrapWidth(TextGenerationSettings s) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.GenerationExtents.X > 0 ? s.GenerationExtents.X : float.PositiveInfinity;

    private (float Height, float Ascent) LineMetrics(int line, TextGenerationSettings settings)
    {
        var font = settings.Font!;
        var start = _lineStarts[line];
        var end = line + 1 < _lineStarts.Count ? _lineStarts[line + 1] : _entries.Count;
        var size = 0f;
        var quad = 0f;
        for (var i = start; i < end; i++)
        {
            var e = _entries[i];
            if (e.Invisible && e.QuadWidth <= 0) continue;
            size = MathF.Max(size, e.Size);
            quad = MathF.Max(quad, e.QuadHeight);
        }
        if (size == 0) size = start < _entries.Count ? _entries[start].Size : settings.FontSize;
        var ascent = MathF.Max(font.Ascent(size), quad);
        var height = MathF.Max(font.LineHeight(size), ascent + font.Descent(size)) * settings.LineSpacing;
        return (height, ascent);
    }

    private float LineWidth(int line)
    {
        var start = _lineStarts[line];
        var end = line + 1 < _lineStarts.Count ? _lineStarts[line + 1] : _entries.Count;
        // Trailing spaces do not count for alignment.
        while (end > start && (_entries[end - 1].Space || _entries[end - 1].Newline || _entries[end - 1].Invisible && _entries[end - 1].QuadWidth <= 0)) end--;
        var w = 0f;
        for (var i = start; i < end; i++) w += _entries[i].Advance;
        return w;
    }

    private bool Prepare(string text, TextGenerationSettings settings)
    {
        _entries.Clear();
        _lineStarts.Clear();
        var font = settings.Font;
        if (font == null) return false;
        text ??= "";
        _colors.Clear();
        _sizes.Clear();
        var color = settings.Color;
        float size = settings.FontSize;
        var bold = 0;
        var italic = 0;
        var baseBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (settings.RichText && c == '<')
            {
                var tag = RichTextTag.Read(text, i);
                if (tag.Kind != RichTextTag.Kind.None)
                {
                    switch (tag.Kind)
                    {
                        case RichTextTag.Kind.Bold: bold++; break;
                        case RichTextTag.Kind.BoldEnd: bold = Math.Max(0, bold - 1); break;
                        case RichTextTag.Kind.Italic: italic++; break;
                        case RichTextTag.Kind.ItalicEnd: italic = Math.Max(0, italic - 1); break;
                        case RichTextTag.Kind.Color: _colors.Push(color); color = tag.Color; break;
                        case RichTextTag.Kind.ColorEnd: if (_colors.Count > 0) color = _colors.Pop(); break;
                        case RichTextTag.Kind.Size: _sizes.Push(size); size = tag.Size; break;
                        case RichTextTag.Kind.SizeEnd: if (_sizes.Count > 0) size = _sizes.Pop(); break;
                    }
                    var quadHeight = tag.Kind == RichTextTag.Kind.Quad ? (tag.Size > 0 ? tag.Size : size) : 0;
                    for (var k = 0; k < tag.Length; k++)
                    {
                        var entry = new Entry { Codepoint = text[i + k], Size = size, Color = color, Invisible = true };
                        if (k == 0 && quadHeight > 0)
                        {
                            entry.QuadHeight = quadHeight;
                            entry.QuadWidth = quadHeight * tag.Width;
                            entry.Advance = entry.QuadWidth;
                        }
                        _entries.Add(entry);
                    }
                    i += tag.Length - 1;
                    continue;
                }
            }
            var style = (bold > 0 || baseBold, italic > 0 || baseItalic) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            var e2 = new Entry { Codepoint = c, Size = size, Style = style, Color = color };
            if (c == '\n') e2.Newline = true;
            else if (c == ' ' || c == '\u3000' || c == '\t')
            {
                e2.Space = true;
                e2.Advance = font.Advance(' ', size, style) * (c == '\t' ? 4 : c == '\u3000' ? 2 : 1);
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                e2.Codepoint = char.ConvertToUtf32(c, text[i + 1]);
                e2.Advance = font.Advance(e2.Codepoint, size, style);
                _entries.Add(e2);
                _entries.Add(new Entry { Codepoint = text[i + 1], Size = size, Color = color, Invisible = true });
                i++;
                continue;
            }
            else if (char.IsControl(c) || c == '\u200B') e2.Invisible = true;
            else e2.Advance = font.Advance(c, size, style);
            _entries.Add(e2);
        }
        return true;
    }

    private void BreakLines(float width)
    {
        _lineStarts.Clear();
        _lineStarts.Add(0);
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Newline)
            {
                lineStart = i + 1;
                _lineStarts.Add(lineStart);
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (e.Advance == 0) continue;
            if (!e.Space && i > lineStart && CanBreakBefore(i)) lastBreak = i;
            if (!e.Space && x + e.Advance > width + 0.01f && HasVisibleBefore(lineStart, i))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                lineStart = at;
                _lineStarts.Add(at);
                x = 0;
                for (var k = at; k < i; k++) x += _entries[k].Advance;
                lastBreak = -1;
            }
            x += e.Advance;
        }
    }

    private bool HasVisibleBefore(int start, int i)
    {
        for (var k = start; k < i; k++)
            if (_entries[k].Advance > 0 && !_entries[k].Space) return true;
        return false;
    }

    private bool CanBreakBefore(int i)
    {
        var prev = i - 1;
        while (prev >= 0 && _entries[prev].Advance == 0 && !_entries[prev].Newline) prev--;
        if (prev < 0) return false;
        if (_entries[prev].Space) return true;
        var c = _entries[i].Codepoint;
        if (NoBreakBefore(c)) return false;
        return IsWide(c) || IsWide(_entries[prev].Codepoint) && !NoBreakAfter(_entries[prev].Codepoint);
    }

    private static bool IsWide(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    // Closing punctuation stays with the character before it; opening punctuation with the one after.
    private static bool NoBreakBefore(int c) => c is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '》' or '】' or '”' or '’' or '…'
        or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%';

    private static bool NoBreakAfter(int c) => c is '（' or '「' or '『' or '《' or '【' or '“' or '‘' or '(' or '[' or '{';
}
