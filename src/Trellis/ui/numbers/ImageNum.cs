using System.Globalization;
using System.Numerics;
using Trellis.Engine;

/// <summary>A centred row of world sprites showing a number, each digit a sprite of an atlas named by a prefix and
/// the character.</summary>
public sealed class ImageNum : Behaviour
{
    private const string RendererName = "sprite";
    private const string SortingLayerName = "world";
    private const int SortingOrder = 100;

    /// <summary>The atlas the digit sprites come from.</summary>
    public SpriteAtlas? atlas;

    /// <summary>Digit renderers made at start.</summary>
    public int initlength = 5;

    /// <summary>Gap between digits.</summary>
    public float space;

    private readonly List<SpriteRenderer> srs = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    protected override void Awake() => Grow(initlength);

    /// <summary>Shows the decimal digits of <paramref name="value"/> with the sprites named <paramref name="prefex"/> + character.</summary>
    public void SetValue(string prefex, long value)
    {
        prefex ??= "";
        var digits = value.ToString(CultureInfo.InvariantCulture);
        var n = digits.Length;
        Grow(n);
        Span<float> widths = stackalloc float[n];
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var name = prefex + digits[i];
            var sprite = atlas?.GetSprite(name);
            if (sprite == null && _reported.Add(name))
                Log.Warning($"ImageNum '{Name}': no sprite '{name}' in atlas '{atlas?.Name ?? "(none)"}'; that digit is left out");
            srs[i].Sprite = sprite;
            widths[i] = sprite == null ? 0 : sprite.Rect.Width / sprite.PixelsPerUnit;
            total += widths[i];
        }
        var x = -total / 2;
        for (var i = 0; i < srs.Count; i++)
        {
            if (i >= n)
            {
                srs[i].SceneObject.SetActive(false);
                continue;
            }
            srs[i].Transform.LocalPosition = new Vector3(x + widths[i] / 2, 0, 0);
            x += widths[i] + space;
            srs[i].SceneObject.SetActive(true);
        }
    }

    private void Grow(int count)
    {
        while (srs.Count < count)
        {
            var child = new SceneObject(RendererName);
            child.Transform.SetParent(Transform, false);
            var r = child.AddComponent<SpriteRenderer>();
            r.SortingLayerName = SortingLayerName;
            r.SortingOrder = SortingOrder;
            srs.Add(r);
        }
    }
}
