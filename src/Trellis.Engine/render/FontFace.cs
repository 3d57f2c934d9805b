using StbTrueTypeSharp;

namespace Trellis.Engine;

/// <summary>One font file (or one face of a collection) read by StbTrueType: glyph lookup and metrics in font units.</summary>
internal sealed unsafe class FontFace
{
    private readonly byte[] _data;
    private readonly StbTrueType.stbtt_fontinfo _info;

    public FontFace(byte[] data, int faceIndex, string source)
    {
        _data = data;
        Source = source;
        int offset;
        fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex);
        if (offset < 0) throw new InvalidDataException($"font '{source}' has no face {faceIndex}");
        _info = StbTrueType.CreateFont(data, offset) ?? throw new InvalidDataException($"'{source}' is not a readable TrueType or OpenType font");
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        EmScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        Ascent = ascent * EmScale;
        Descent = -descent * EmScale;
        LineGap = lineGap * EmScale;
    }

    public string Source { get; }

    /// <summary>Font units to pixels for a one-pixel em.</summary>
    public float EmScale { get; }

    /// <summary>Ascent above the baseline for a one-pixel em.</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline (positive) for a one-pixel em.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    public static int FaceCount(byte[] data)
    {
        fixed (byte* p = data)
        {
            var n = StbTrueType.stbtt_GetNumberOfFonts(p);
            return n <= 0 ? 1 : n;
        }
    }

    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);

    /// <summary>Horizontal advance of a glyph for a one-pixel em.</summary>
    public float Advance(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance * EmScale;
    }

    public float Kerning(int glyph1, int glyph2) => StbTrueType.stbtt_GetGlyphKernAdvance(_info, glyph1, glyph2) * EmScale;

    /// <summary>Renders a glyph at <paramref name="pixelSize"/> (em in pixels): coverage bytes and the box relative
    /// to the pen on the baseline (y down, as rasterised).</summary>
    public byte[] Rasterise(int glyph, float pixelSize, out int width, out int height, out int x0, out int y0)
    {
        var scale = EmScale * pixelSize;
        int ix0, iy0, ix1, iy1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        width = ix1 - ix0;
        height = iy1 - iy0;
        x0 = ix0;
        y0 = iy0;
        if (width <= 0 || height <= 0 || StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0)
        {
            width = height = 0;
            return [];
        }
        var pixels = new byte[width * height];
        fixed (byte* p = pixels) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        GC.KeepAlive(_data);
        return pixels;
    }
}
