namespace Trellis.Engine;

/// <summary>A glyph placed in a font atlas: its box relative to the pen on the baseline (y up, in pixels of the
/// size it was rendered at), its advance and its texture region (0..1, origin top left).</summary>
public readonly record struct GlyphInfo(float Advance, float MinX, float MinY, float MaxX, float MaxY, Rect Uv, bool Missing)
{
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
}
