using System.Numerics;

namespace Trellis.Engine;

/// <summary>A vertex of a UI mesh in the element's local space (y up): position, colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }
}
