namespace Trellis.Engine;

/// <summary>Where particles start and which way they go.</summary>
public enum ParticleShapeType
{
    /// <summary>From the centre, straight up the object's y axis.</summary>
    Point,

    /// <summary>From inside a circle of the radius, in every direction.</summary>
    Circle,

    /// <summary>From a line of the radius's half width, up within the angle either side of the y axis.</summary>
    Cone,
}
