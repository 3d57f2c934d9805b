namespace Trellis.Engine;

/// <summary>Lines below the rectangle are dropped (their quads stay, empty), or drawn past it.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
