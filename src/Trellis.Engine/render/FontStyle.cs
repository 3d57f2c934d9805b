namespace Trellis.Engine;

/// <summary>Style of a run of text; bold is drawn by thickening the outline, italic by slanting the quad.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
