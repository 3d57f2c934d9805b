using System.Numerics;

namespace Trellis.Engine;

/// <summary>A region of a texture drawn as a unit: its rectangle in texture pixels (origin top left), its pivot
/// (0..1, y up) and how many of its pixels make one world unit.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, string name = "", Vector4 border = default) : base(isAsset: true)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite '{name}' rectangle {rect} lies outside its {texture.Width}x{texture.Height} texture", nameof(rect));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100;
        Name = name;
        Border = border;
    }

    /// <summary>A sprite of the whole texture with its pivot in the centre.</summary>
    public static Sprite Create(Texture texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100, name);

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Border widths in pixels for nine-slice drawing: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the region (0..1, origin top left).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    internal override void DestroyNow() => IsDestroyed = true;
}
