namespace Trellis.Engine;

/// <summary>A CPU texture that glyph bitmaps are packed into, row by row; it doubles in height when full and
/// starts over (raising <see cref="Generation"/>) when it cannot grow further.</summary>
public sealed class FontAtlas
{
    private const int Padding = 1;
    private readonly int _maxSize;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public FontAtlas(int width = 512, int height = 512, int maxSize = 4096)
    {
        _maxSize = maxSize;
        Texture = new Texture(width, height) { Name = "font atlas" };
        Reset();
    }

    public Texture Texture { get; }

    /// <summary>Raised whenever earlier texture coordinates became wrong (growth or restart); texts lay out again.</summary>
    public int Generation { get; private set; }

    /// <summary>Raised when the atlas restarted empty; every cached glyph must be rendered again.</summary>
    public event Action? Cleared;

    /// <summary>Centre of the transparent corner pixel, for quads that must show nothing.</summary>
    public Rect BlankUv => new(0.5f / Texture.Width, 0.5f / Texture.Height, 0, 0);

    private void Reset()
    {
        Array.Clear(Texture.Pixels);
        // The first cells stay transparent: empty quads point there.
        _shelfX = 4;
        _shelfY = 0;
        _shelfHeight = 4;
        Texture.MarkChanged();
    }

    /// <summary>Copies a coverage bitmap in as white with alpha and returns its pixel rectangle.</summary>
    public (int X, int Y) Add(byte[] coverage, int width, int height)
    {
        if (width + 2 * Padding > Texture.Width) throw new ArgumentException($"a glyph of {width} pixels does not fit an atlas {Texture.Width} wide");
        if (_shelfX + width + Padding > Texture.Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        while (_shelfY + height + Padding > Texture.Height)
        {
            if (Texture.Height * 2 <= _maxSize) Grow();
            else
            {
                Reset();
                Generation++;
                Cleared?.Invoke();
            }
        }
        var x = _shelfX + Padding;
        var y = _shelfY + Padding;
        var pixels = Texture.Pixels;
        for (var row = 0; row < height; row++)
        {
            var dst = ((y + row) * Texture.Width + x) * 4;
            var src = row * width;
            for (var col = 0; col < width; col++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = coverage[src + col];
            }
        }
        _shelfX = x + width;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
        Texture.MarkChanged();
        return (x, y);
    }

    private void Grow()
    {
        var height = Texture.Height * 2;
        var pixels = new byte[Texture.Width * height * 4];
        Array.Copy(Texture.Pixels, pixels, Texture.Pixels.Length);
        Texture.Resize(Texture.Width, height, pixels);
        Generation++;
    }
}
