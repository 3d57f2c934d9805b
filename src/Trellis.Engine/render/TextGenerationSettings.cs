using System.Numerics;

namespace Trellis.Engine;

/// <summary>Everything the text generator needs besides the string.</summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings() { }

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public Color Color { get; set; } = Color.White;

    public float LineSpacing { get; set; } = 1f;

    public bool RichText { get; set; } = true;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>Pivot of that rectangle: positions come out relative to it (0.5, 0.5 is its centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Window pixels per layout unit; glyphs are rendered at this resolution.</summary>
    public float ScaleFactor { get; set; } = 1f;
}
