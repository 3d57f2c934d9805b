using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Draws a string with a font: size, style, colour, the nine alignments, wrapping and overflow, line
/// spacing and rich-text markup. Subclasses may rewrite the generated vertices in <see cref="OnPopulateMesh"/>.</summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1;
    private bool _richText = true;
    private int _atlasGeneration = -1;
    private Texture? _atlasTexture;
    private int _atlasVersion;

    [NotCloned] public TextGenerator Generator { get; } = new();

    private readonly TextGenerator _measure = new();

    public virtual string text { get => _text; set => TextValue = value; }

    /// <summary>The string shown; markup is read when <see cref="SupportRichText"/> is on.</summary>
    public string TextValue
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; null uses the shipped default font.</summary>
    public Font? Font { get => _font; set { _font = value; SetVerticesDirty(); } }

    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }

    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); } }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { _horizontal = value; SetVerticesDirty(); } }

    public VerticalWrapMode VerticalOverflow { get => _vertical; set { _vertical = value; SetVerticesDirty(); } }

    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }

    public bool SupportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }

    /// <summary>The font actually used.</summary>
    public Font ActiveFont => _font ?? Font.Default;

    public override Texture? MainTexture => ActiveFont.Texture;

    /// <summary>Layout units per pixel of the canvas (1 / scale factor).</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas.ScaleFactor ?? 1;

    /// <summary>Generation settings for a rectangle size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = ActiveFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        Color = Color,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        GenerationExtents = extents,
        Pivot = Transform is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f),
        ScaleFactor = PixelsPerUnit,
    };

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public virtual float PreferredWidth => _measure.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    /// <summary>Height of the text wrapped at the current width.</summary>
    public virtual float PreferredHeight => _measure.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;

    /// <summary>Sum of the advances of the characters of <paramref name="value"/> at this text's size and style,
    /// after preparing their glyphs.</summary>
    public float GetTextWidth(string value)
    {
        var font = ActiveFont;
        font.RequestCharactersInTexture(value, _fontSize, _fontStyle);
        var w = 0f;
        foreach (var c in value) w += font.Advance(c, _fontSize, _fontStyle);
        return w;
    }

    protected override bool NeedsRebuild()
    {
        var font = ActiveFont;
        // Texture coordinates go stale when the atlas grows or restarts (a glyph added by another text may do it).
        if (font.Atlas.Generation != _atlasGeneration || font.Texture != _atlasTexture || font.Texture.Version < _atlasVersion) return true;
        return false;
    }

    protected override void OnPopulateMesh(VertexHelper mesh, Rect rect, float scale)
    {
        LayOut(_text, rect.Size);
        ModifyVertices(Generator.Verts);
        mesh.AddUIVertexStream(Generator.Verts);
    }

    /// <summary>Lays out <paramref name="value"/> with this text's settings into <see cref="Generator"/>, remembering the
    /// font atlas state so a later atlas change rebuilds the mesh.</summary>
    protected List<UIVertex> LayOut(string value, Vector2 extents)
    {
        var font = ActiveFont;
        Generator.Populate(value, GetGenerationSettings(extents));
        // Layout may grow the atlas; remember the state after it.
        _atlasGeneration = font.Atlas.Generation;
        _atlasTexture = font.Texture;
        _atlasVersion = font.Texture.Version;
        return Generator.Verts;
    }

    /// <summary>Rewrites the generated quads (four per character) before they become the mesh.</summary>
    protected virtual void ModifyVertices(List<UIVertex> verts) { }
}
