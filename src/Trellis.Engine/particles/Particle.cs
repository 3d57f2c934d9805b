using System.Numerics;

namespace Trellis.Engine;

/// <summary>One live particle: where it is (in the system's space), how it moves, its age and what it started with.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
}
