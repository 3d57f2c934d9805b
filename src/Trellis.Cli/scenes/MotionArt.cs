using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Small textures made in code for the motion scene (so it needs no bundle).</summary>
internal static class MotionArt
{
    public static Texture Square() => Make(16, 16, (x, y) => (255, 255, 255, 255), "square");

    public static Texture Disc() => Make(32, 32, (x, y) =>
    {
        var d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 16;
        return (255, 255, 255, (byte)(Math.Clamp(1 - d, 0, 1) * 255));
    }, "disc");

    public static Texture Stripes() => Make(32, 32, (x, y) => (x + y) % 16 < 8 ? ((byte)0x29, (byte)0xB6, (byte)0xF6, (byte)255) : ((byte)0x0D, (byte)0x47, (byte)0xA1, (byte)255), "stripes");

    private static Texture Make(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, string name)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                var i = (y * w + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (r, g, b, a);
            }
        return new Texture(w, h, data) { Name = name };
    }
}
