using System.Numerics;

namespace Trellis.Engine;

/// <summary>Where two colliders touch: the world point, the normal pointing from the other collider to this one, and the overlap depth.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation);
