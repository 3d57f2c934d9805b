namespace Trellis.Engine;

/// <summary>How a 2D body moves: by the simulation (dynamic), only by its velocity or its transform (kinematic), or not at all (static).</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity and its velocity, pushed out of solid colliders.</summary>
    Dynamic,

    /// <summary>Moved by its velocity or by its transform; never pushed; meets every other collider.</summary>
    Kinematic,

    /// <summary>Does not move; meets only non-static colliders (as a collider without a body does).</summary>
    Static,
}
