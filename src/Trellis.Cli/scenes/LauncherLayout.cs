using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Color = Trellis.Engine.Color;

namespace Trellis.Cli;

/// <summary>Building blocks of the splash and launcher screens: a portrait canvas scaled from 750 × 1624, boxes hung
/// from the top centre (y downwards), labels, and the procedural artwork (gradient, rounded panels). The gallery
/// builds its widgets from the same plain nodes.</summary>
internal static class LauncherLayout
{
    public const float Width = 750;
    public const float Height = 1624;

    public static readonly Color Ink = Color.FromBytes(0xEC, 0xEF, 0xF1);
    public static readonly Color Muted = Color.FromBytes(0xA7, 0xB6, 0xC2);
    public static readonly Color Accent = Color.FromBytes(0x4C, 0xAF, 0x50);
    public static readonly Color Track = Color.FromBytes(0x22, 0x33, 0x44);
    public static readonly Color Paper = Color.FromBytes(0xF5, 0xF7, 0xFA);
    public static readonly Color Dark = Color.FromBytes(0x26, 0x32, 0x38);

    private static readonly Dictionary<int, Sprite> s_rounded = new();
    private static Sprite? s_gradient;

    public static RectTransform Canvas(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Width, Height);
        scaler.MatchWidthOrHeight = 0.5f;
        return (RectTransform)root.Transform;
    }

    public static RectTransform Ui(string name, RectTransform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(string name, RectTransform parent, float inset = 0)
    {
        var rt = Ui(name, parent, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>A box hanging from the top centre of <paramref name="parent"/>.</summary>
    public static RectTransform Top(string name, RectTransform parent, float y, Vector2 size, float x = 0)
    {
        var rt = Ui(name, parent, new Vector2(x, y), size);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        return rt;
    }

    /// <summary>A box centred in <paramref name="parent"/>.</summary>
    public static RectTransform Centre(string name, RectTransform parent, Vector2 size, float y = 0)
    {
        var rt = Ui(name, parent, new Vector2(0, y), size);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, int radius = 18)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = radius > 0 ? Rounded(radius) : null;
        image.Type = radius > 0 ? Image.ImageType.Sliced : Image.ImageType.Simple;
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform rt, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        // A line taller than its box (large type) is still drawn rather than dropped.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.text = value;
        return text;
    }

    /// <summary>The screen's background: a deep blue gradient over the whole canvas.</summary>
    public static void Background(RectTransform canvas)
    {
        var image = Stretch("Background", canvas).SceneObject.AddComponent<Image>();
        image.Sprite = Gradient();
        image.RaycastTarget = false;
    }

    /// <summary>The emblem: a green rounded square with a light "T" lattice mark and the name below.</summary>
    public static RectTransform Emblem(RectTransform parent, float y)
    {
        var emblem = Top("Emblem", parent, y, new Vector2(240, 240));
        Panel(emblem, Accent);
        Label(Stretch("Mark", emblem), "T", 170, Ink).FontStyle = FontStyle.Bold;
        return emblem;
    }

    public static Sprite Rounded(int radius)
    {
        if (!s_rounded.TryGetValue(radius, out var sprite)) s_rounded[radius] = sprite = MakeRounded(radius);
        return sprite;
    }

    private static Sprite MakeRounded(float r)
    {
        var n = (int)(r * 2 + 8);
        var pixels = new byte[n * n * 4];
        for (var py = 0; py < n; py++)
            for (var px = 0; px < n; px++)
            {
                var dx = MathF.Max(0, MathF.Max(r - px - 0.5f, px + 0.5f - (n - r)));
                var dy = MathF.Max(0, MathF.Max(r - py - 0.5f, py + 0.5f - (n - r)));
                var a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                var i = (py * n + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        return new Sprite(new Texture(n, n, pixels) { Name = "launcher-rounded" }, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100, "rounded", new Vector4(r, r, r, r));
    }

    private static Sprite Gradient()
    {
        if (s_gradient != null) return s_gradient;
        const int h = 256;
        var pixels = new byte[h * 4];
        var top = (R: 0x1B, G: 0x3A, B: 0x5C);
        var bottom = (R: 0x0A, G: 0x14, B: 0x22);
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            pixels[y * 4] = (byte)(top.R + (bottom.R - top.R) * t);
            pixels[y * 4 + 1] = (byte)(top.G + (bottom.G - top.G) * t);
            pixels[y * 4 + 2] = (byte)(top.B + (bottom.B - top.B) * t);
            pixels[y * 4 + 3] = 255;
        }
        return s_gradient = new Sprite(new Texture(1, h, pixels) { Name = "launcher-gradient" }, new Rect(0, 0, 1, h), new Vector2(0.5f, 0.5f), 100, "gradient");
    }
}
