namespace Trellis.Engine;

/// <summary>A font: one or more faces (the first that has a character draws it), glyph metrics, and a CPU atlas
/// that glyphs are rendered into on demand. A character no face has draws as a box.</summary>
public sealed class Font : EngineObject
{
    private const string SubsetResource = "Trellis.Engine.fonts.NotoSansCJKsc-Subset.otf";
    private static Font? s_default;

    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<(int Face, int Glyph, int Size, bool Bold), GlyphInfo> _glyphs = new();
    private readonly Dictionary<int, (int Face, int Glyph)> _lookup = new();
    private bool _systemFallbackTried;

    private Font(string name, bool useSystemFallback)
    {
        Name = name;
        UsesSystemFallback = useSystemFallback;
        _systemFallbackTried = !useSystemFallback;
        Atlas = new FontAtlas();
        Atlas.Cleared += _glyphs.Clear;
    }

    /// <summary>The shipped CJK subset, with an installed system CJK font behind it for what the subset lacks.</summary>
    public static Font Default => s_default ??= LoadDefault();

    public FontAtlas Atlas { get; }

    public Texture Texture => Atlas.Texture;

    /// <summary>Whether an installed CJK font is consulted for characters no face of this font has.</summary>
    public bool UsesSystemFallback { get; }

    /// <summary>Where each face came from, first face first.</summary>
    public IReadOnlyList<string> FaceSources => _faces.Select(f => f.Source).ToList();

    private static Font LoadDefault()
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream(SubsetResource)
            ?? throw new InvalidOperationException($"the engine assembly lacks its font resource {SubsetResource}");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return FromBytes(memory.ToArray(), "Noto Sans CJK SC (subset)", useSystemFallback: true);
    }

    /// <summary>Only the shipped subset, without the system fallback (what a machine without CJK fonts shows).</summary>
    public static Font LoadSubsetOnly()
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream(SubsetResource)!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return FromBytes(memory.ToArray(), "Noto Sans CJK SC (subset only)", useSystemFallback: false);
    }

    public static Font FromFile(string path, int faceIndex = 0, bool useSystemFallback = false)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new IOException($"cannot read font file '{path}': {e.Message}", e); }
        return FromBytes(data, Path.GetFileName(path), faceIndex, useSystemFallback);
    }

    public static Font FromBytes(byte[] data, string name, int faceIndex = 0, bool useSystemFallback = false)
    {
        var font = new Font(name, useSystemFallback);
        font._faces.Add(new FontFace(data, faceIndex, name));
        return font;
    }

    /// <summary>Adds a face consulted after the existing ones.</summary>
    public void AddFallback(byte[] data, string source, int faceIndex = 0)
    {
        _faces.Add(new FontFace(data, faceIndex, source));
        _lookup.Clear();
    }

    /// <summary>Height of the part above the baseline, for a font size.</summary>
    public float Ascent(float size) => _faces[0].Ascent * size;

    public float Descent(float size) => _faces[0].Descent * size;

    /// <summary>Distance between baselines at line spacing 1.</summary>
    public float LineHeight(float size) => (_faces[0].Ascent + _faces[0].Descent + _faces[0].LineGap) * size;

    /// <summary>True when some face (the system fallback included) has the character.</summary>
    public bool HasCharacter(int codepoint) => Find(codepoint).Face >= 0;

    /// <summary>Advance of a character at a size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size, FontStyle style = FontStyle.Normal)
    {
        var (face, glyph) = Find(codepoint);
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? BoldThickness(size) : 0;
        return face < 0 ? MissingAdvance(size) + bold : _faces[face].Advance(glyph) * size + bold;
    }

    public float Kerning(int first, int second, float size)
    {
        var (f1, g1) = Find(first);
        var (f2, g2) = Find(second);
        return f1 < 0 || f1 != f2 ? 0 : _faces[f1].Kerning(g1, g2) * size;
    }

    /// <summary>Renders the characters of <paramref name="text"/> into the atlas ahead of use.</summary>
    public void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            GetGlyph(cp, size, style);
        }
    }

    /// <summary>The glyph of a character as prepared for <paramref name="size"/>; false for characters shown as a box.</summary>
    public bool TryGetCharacterInfo(char c, out GlyphInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        info = GetGlyph(c, size, style);
        return !info.Missing;
    }

    /// <summary>The glyph of a character rendered at <paramref name="pixelSize"/> pixels per em, adding it to the atlas.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var (face, glyph) = Find(codepoint);
        var key = (face, face < 0 ? 0 : glyph, pixelSize, bold);
        if (!_glyphs.TryGetValue(key, out var info))
        {
            info = face < 0 ? RenderBox(pixelSize, bold) : Render(_faces[face], glyph, pixelSize, bold);
            _glyphs[key] = info;
        }
        // The cache keeps atlas pixels: they stay valid when the atlas grows, fractions would not.
        var tw = (float)Atlas.Texture.Width;
        var th = (float)Atlas.Texture.Height;
        return info with { Uv = new Rect(info.Uv.X / tw, info.Uv.Y / th, info.Uv.Width / tw, info.Uv.Height / th) };
    }

    private (int Face, int Glyph) Find(int codepoint)
    {
        if (_lookup.TryGetValue(codepoint, out var hit)) return hit;
        for (var i = 0; i < _faces.Count; i++)
        {
            var g = _faces[i].GlyphIndex(codepoint);
            if (g != 0) return _lookup[codepoint] = (i, g);
        }
        if (!_systemFallbackTried && codepoint >= 0x2E80)
        {
            _systemFallbackTried = true;
            TryAddSystemFallback();
            return Find(codepoint);
        }
        return _lookup[codepoint] = (-1, 0);
    }

    private void TryAddSystemFallback()
    {
        if (SystemFonts.FindCjk() is not { } found) return;
        try
        {
            AddFallback(File.ReadAllBytes(found.Path), found.Path, Math.Min(found.Face, FontFace.FaceCount(File.ReadAllBytes(found.Path)) - 1));
            Log.Info($"font: using {found.Path} for characters the shipped font lacks");
        }
        catch (Exception e) { Log.Warning($"font: cannot use system font {found.Path}: {e.Message}"); }
    }

    private static float BoldThickness(float size) => MathF.Max(1, MathF.Round(size / 24f));

    private static float MissingAdvance(float size) => size * 0.6f;

    private GlyphInfo Render(FontFace face, int glyph, int pixelSize, bool bold)
    {
        var advance = face.Advance(glyph) * pixelSize;
        var coverage = face.Rasterise(glyph, pixelSize, out var w, out var h, out var x0, out var y0);
        if (w == 0) return new GlyphInfo(advance + (bold ? BoldThickness(pixelSize) : 0), 0, 0, 0, 0, new Rect(0.5f, 0.5f, 0, 0), false);
        if (bold)
        {
            var t = (int)BoldThickness(pixelSize);
            coverage = Thicken(coverage, w, h, t);
            w += t;
            advance += t;
        }
        return Place(coverage, w, h, x0, -y0, advance, false);
    }

    private GlyphInfo Place(byte[] coverage, int w, int h, int minX, int maxY, float advance, bool missing)
    {
        var (x, y) = Atlas.Add(coverage, w, h);
        return new GlyphInfo(advance, minX, maxY - h, minX + w, maxY, new Rect(x, y, w, h), missing);
    }

    private static byte[] Thicken(byte[] src, int w, int h, int t)
    {
        var nw = w + t;
        var dst = new byte[nw * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < nw; x++)
            {
                byte best = 0;
                for (var k = 0; k <= t; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < w && src[y * w + sx] > best) best = src[y * w + sx];
                }
                dst[y * nw + x] = best;
            }
        return dst;
    }

    // A hollow box where a glyph is missing, so the gap is visible instead of silently empty.
    private GlyphInfo RenderBox(int pixelSize, bool bold)
    {
        var w = Math.Max(3, (int)(pixelSize * 0.5f));
        var h = Math.Max(4, (int)(pixelSize * 0.7f));
        var line = Math.Max(1, pixelSize / 16 + (bold ? 1 : 0));
        var coverage = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < line || y < line || x >= w - line || y >= h - line) coverage[y * w + x] = 255;
        var minX = (int)(pixelSize * 0.05f);
        return Place(coverage, w, h, minX, h, MissingAdvance(pixelSize) + (bold ? BoldThickness(pixelSize) : 0), true);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
