namespace Trellis.Engine;

/// <summary>Lines wrap at the rectangle's width, or run on past it.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
