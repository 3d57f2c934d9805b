using System.Numerics;

namespace Trellis.Engine;

/// <summary>The text material that also draws emoji: a quad whose first texture coordinates carry the offset
/// (10 × atlas cell, 10 × frame count) shows that cell of the emoji atlas instead of a glyph, and an emoji of several
/// frames steps through the cells that follow it. Glyph quads (coordinates below 10) draw from the font as usual.</summary>
public static class EmojiTextMaterial
{
    /// <summary>Shader name that marks a material as an emoji text material.</summary>
    public const string ShaderName = "UI/EmojiText";

    /// <summary>The atlas texture property.</summary>
    public const string AtlasName = "_EmojiTex";

    /// <summary>Float property: pixels of one square atlas cell.</summary>
    public const string CellSizeName = "_CellSize";

    /// <summary>Float property: animation frames per second.</summary>
    public const string FrameRateName = "_FrameRate";

    /// <summary>A material for an atlas of square cells, row by row from the top left.</summary>
    public static Material Create(Texture atlas, int cellSize, float frameRate = 8)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (cellSize <= 0 || cellSize > atlas.Width || cellSize > atlas.Height) throw new ArgumentOutOfRangeException(nameof(cellSize), $"cells of {cellSize} px do not fit the {atlas.Width}x{atlas.Height} emoji atlas");
        var m = new Material(ShaderName, "EmojiText");
        m.SetTexture(AtlasName, atlas);
        m.SetFloat(CellSizeName, cellSize);
        m.SetFloat(FrameRateName, frameRate);
        return m;
    }

    public static bool IsEmojiMaterial(Material? m) => m != null && m.Shader == ShaderName && m.GetTexture(AtlasName) != null;

    /// <summary>Reads the atlas position and frame count from a vertex's texture coordinates; false for a glyph.</summary>
    public static bool TryDecode(Vector2 uv, out int index, out int frames)
    {
        index = (int)MathF.Floor(uv.X / 10);
        frames = (int)MathF.Floor(uv.Y / 10);
        return frames >= 1 && index >= 0;
    }

    /// <summary>The atlas cell shown at <paramref name="time"/> seconds by an emoji starting at cell
    /// <paramref name="index"/> with <paramref name="frames"/> frames.</summary>
    public static int CellAt(Material m, int index, int frames, double time)
    {
        if (frames <= 1) return index;
        var rate = m.GetFloat(FrameRateName);
        var step = rate > 0 ? (long)Math.Floor(time * rate) : 0;
        return index + (int)(step % frames);
    }

    /// <summary>Texture coordinates of an atlas cell (origin top left), or false when the cell lies outside the atlas.</summary>
    public static bool TryCellUv(Material m, int cell, out Rect uv)
    {
        uv = default;
        var atlas = m.GetTexture(AtlasName);
        var size = (int)m.GetFloat(CellSizeName);
        if (atlas == null || size <= 0) return false;
        var columns = atlas.Width / size;
        var rows = atlas.Height / size;
        if (columns <= 0 || cell < 0 || cell >= columns * rows) return false;
        float w = (float)size / atlas.Width, h = (float)size / atlas.Height;
        uv = new Rect(cell % columns * w, cell / columns * h, w, h);
        return true;
    }

    /// <summary>The texture coordinate of one corner of a cell: 0 top left, 1 top right, 2 bottom right, 3 bottom left.</summary>
    public static Vector2 Corner(Rect uv, int corner) => corner switch
    {
        0 => new Vector2(uv.X, uv.Y),
        1 => new Vector2(uv.XMax, uv.Y),
        2 => new Vector2(uv.XMax, uv.YMax),
        _ => new Vector2(uv.X, uv.YMax),
    };
}
