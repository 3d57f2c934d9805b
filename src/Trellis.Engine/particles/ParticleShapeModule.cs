namespace Trellis.Engine;

/// <summary>Where particles start and which way they go.</summary>
public sealed class ParticleShapeModule
{
    public ParticleShapeType Type { get; set; } = ParticleShapeType.Cone;

    /// <summary>Radius of the circle, or half width of the cone's base, in local units.</summary>
    public float Radius { get; set; }

    /// <summary>Degrees either side of the y axis for the cone.</summary>
    public float Angle { get; set; } = 25;
}
