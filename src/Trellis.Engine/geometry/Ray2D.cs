using System.Numerics;

namespace Trellis.Engine;

/// <summary>A half-line in 2D: an origin and a unit direction.</summary>
public readonly struct Ray2D
{
    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised; a zero direction stays zero).</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
    }

    /// <summary>Where the ray starts.</summary>
    public Vector2 Origin { get; }

    /// <summary>The unit direction.</summary>
    public Vector2 Direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector2 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
