namespace Trellis.Engine;

/// <summary>Where text (or a layout's children) sits in its rectangle: the nine anchors.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
