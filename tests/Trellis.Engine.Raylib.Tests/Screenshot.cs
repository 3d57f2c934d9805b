using StbImageSharp;

namespace Trellis.Engine.Raylib.Tests;

/// <summary>A window screenshot read back as RGB pixels, with the few probes the window tests check it by.</summary>
internal sealed class Screenshot(ImageResult image)
{
    public static Screenshot Load(string png) => new(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue));

    public int Width => image.Width;

    public int Height => image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public bool Near(int x, int y, int r, int g, int b, int tolerance)
    {
        var p = At(x, y);
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    /// <summary>Whether a pixel of columns [x0, x1) and rows [y0, y1) passes <paramref name="test"/>.</summary>
    public bool Any(int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> test) => Count(x0, x1, y0, y1, test) > 0;

    /// <summary>How many pixels of columns [x0, x1) and rows [y0, y1) pass <paramref name="test"/>.</summary>
    public int Count(int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
