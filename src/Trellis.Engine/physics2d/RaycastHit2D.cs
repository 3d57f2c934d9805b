using System.Numerics;

namespace Trellis.Engine;

/// <summary>Where a ray met a collider; <see cref="Collider"/> is null when it met none.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    /// <summary>True when the ray met a collider.</summary>
    public bool Hit => Collider != null;

    /// <summary>The collider's object, or null.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The collider's body, or null.</summary>
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
}
