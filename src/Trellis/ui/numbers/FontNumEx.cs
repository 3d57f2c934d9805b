using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>A number drawn in the world as one mesh of textured quads, one per character, with the glyph cells taken
/// from one texture strip; aligned left, centred or right, with an optional leading icon.</summary>
public sealed partial class FontNumEx : Behaviour
{
    /// <summary>Cell used for characters missing from <see cref="indexKey"/>: far outside the strip.</summary>
    public const int MissingCell = 999999;

    /// <summary>Material float that scales the drawn alpha.</summary>
    public const string AlphaScaleName = MeshRenderer.AlphaScaleName;

    private readonly Dictionary<string, int> dic_s2i = new(StringComparer.Ordinal);
    private string[]? _mappedKeys;

    /// <summary>The characters of the strip, in cell order.</summary>
    public string[] indexKey = [];

    /// <summary>Size of one character quad.</summary>
    public int width = 29;
    public int height = 30;

    /// <summary>Gap between quads.</summary>
    public int interval;

    /// <summary>Start offset; half the icon's width when an icon is set.</summary>
    public float offx;

    /// <summary>Optional icon shown before the number.</summary>
    public Image? sp;

    /// <summary>Receives the generated mesh.</summary>
    public MeshFilter? meshFilter;

    public HorizontalAlignType HAlignType = HorizontalAlignType.Left;

    private Material? _mat;
    private string _text = "";

    /// <summary>The text shown; setting it rebuilds the mesh.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Rebuild();
        }
    }

    protected override void Awake()
    {
        meshFilter ??= GetComponent<MeshFilter>();
        // Each number gets its own material so its alpha does not change the others.
        if (GetComponent<MeshRenderer>() is { Material: { } shared } renderer)
        {
            renderer.Material = (Material)shared.Clone();
            _mat = renderer.Material;
        }
        Rebuild();
    }

    public void SetString(string num) => Text = num;

    /// <summary>Sets the material's alpha scale, once a mesh exists.</summary>
    public void SetAlpha(float a)
    {
        if (meshFilter?.Mesh == null || _mat == null) return;
        _mat.SetFloat(AlphaScaleName, a);
    }

    private void Rebuild()
    {
        indexKey ??= [];
        if (!ReferenceEquals(_mappedKeys, indexKey))
        {
            _mappedKeys = indexKey;
            dic_s2i.Clear();
            for (var i = 0; i < indexKey.Length; i++)
                if (indexKey[i] != null) dic_s2i.TryAdd(indexKey[i], i);
        }
        var n = _text.Length;
        float w = width, g = interval;
        var iconWidth = 0f;
        if (sp != null)
        {
            sp.SetNativeSize();
            iconWidth = sp.RectTransform.Rect.Width;
            offx = iconWidth / 2;
        }
        var x = HAlignType switch
        {
            HorizontalAlignType.Center => offx - n * w / 2 - (n - 1) * interval / 2,
            HorizontalAlignType.Right => offx - n * w - (n - 1) * g,
            _ => offx,
        };
        if (sp != null) sp.Transform.LocalPosition = HAlignType == HorizontalAlignType.Left ? Vector3.Zero : new Vector3(x - iconWidth / 2, 0, 0);

        var top = height - height / 2;
        var bottom = -(height / 2);
        var strip = indexKey.Length;
        var vertices = new Vector3[4 * n];
        var uv = new Vector2[4 * n];
        var triangles = new int[6 * n];
        for (var q = 0; q < n; q++)
        {
            var known = dic_s2i.TryGetValue(_text[q].ToString(), out var m);
            if (!known) m = MissingCell;
            // A texture that repeats would show some real cell for the far-away one: a missing character is a gap.
            var right = known ? x + w : x;
            var low = known ? bottom : top;
            vertices[4 * q] = new Vector3(x, top, 0);
            vertices[4 * q + 1] = new Vector3(x, low, 0);
            vertices[4 * q + 2] = new Vector3(right, top, 0);
            vertices[4 * q + 3] = new Vector3(right, low, 0);
            // Texture rows run from the top here, so the quad's top takes the strip's top row (v = 0).
            float u0 = strip > 0 ? (float)m / strip : 0, u1 = strip > 0 ? (float)(m + 1) / strip : 0;
            uv[4 * q] = new Vector2(u0, 0);
            uv[4 * q + 1] = new Vector2(u0, 1);
            uv[4 * q + 2] = new Vector2(u1, 0);
            uv[4 * q + 3] = new Vector2(u1, 1);
            triangles[6 * q] = 4 * q;
            triangles[6 * q + 1] = 4 * q + 3;
            triangles[6 * q + 2] = 4 * q + 1;
            triangles[6 * q + 3] = 4 * q;
            triangles[6 * q + 4] = 4 * q + 2;
            triangles[6 * q + 5] = 4 * q + 3;
            x += w + g;
        }
        if (meshFilter == null) return;
        var old = meshFilter.Mesh;
        meshFilter.Mesh = new Mesh("FontNumEx") { Vertices = vertices, Uv = uv, Triangles = triangles };
        if (old != null && old.Name == "FontNumEx") DestroyImmediate(old);
    }
}
