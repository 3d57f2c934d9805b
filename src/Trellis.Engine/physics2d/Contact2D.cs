using System.Numerics;

namespace Trellis.Engine;

/// <summary>A touching pair the world tracks from step to step, so it can tell enter, stay and exit apart.</summary>
internal sealed class Contact2D
{
    public required Collider2D A;
    public required Collider2D B;
    public int Stamp;
    public bool Entered;
    public bool IsTrigger;

    /// <summary>Points from A to B.</summary>
    public Vector2 Normal;
    public float Depth;
    public Vector2[] Points = [];
    public Vector2 VelocityA;
    public Vector2 VelocityB;
}
