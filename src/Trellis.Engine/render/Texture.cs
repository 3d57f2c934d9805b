using StbImageSharp;

namespace Trellis.Engine;

/// <summary>An image in memory as RGBA bytes, row by row from the top; the backend uploads it when its version changes.</summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, byte[]? pixels = null, bool isAsset = false) : base(isAsset)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
    }

    private static Texture? s_white;

    /// <summary>A shared 1×1 white texture for untextured quads that still want a texture.</summary>
    public static Texture White => s_white ??= new Texture(1, 1, [255, 255, 255, 255]) { Name = "white" };

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    /// <summary>Grows with every change, so the backend knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Nearest-neighbour sampling (pixel art, glyph atlases at 1:1) instead of bilinear.</summary>
    public bool PointFilter { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Replaces the image with a new size and pixels.</summary>
    public void Resize(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        MarkChanged();
    }

    /// <summary>Decodes a PNG or JPEG image.</summary>
    public static Texture Decode(byte[] data, string name = "", bool isAsset = true)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException($"'{name}' is not a readable image: {e.Message}", e); }
        return new Texture(image.Width, image.Height, image.Data, isAsset) { Name = name };
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Pixels = [];
    }
}
