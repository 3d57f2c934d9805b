namespace Trellis.Engine;

/// <summary>The main settings of a particle system: how long a loop lasts, what each particle starts with, gravity, space and limit.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one loop of emission.</summary>
    public float Duration { get; set; } = 5;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = 5;

    /// <summary>World units a second along the shape's direction.</summary>
    public ParticleRange StartSpeed { get; set; } = 5;

    /// <summary>Width and height of a particle in world units.</summary>
    public ParticleRange StartSize { get; set; } = 1;

    /// <summary>A particle's colour is picked between these two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color StartColorMax { get; set; } = Color.White;

    /// <summary>Share of the 2D world's gravity that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public int MaxParticles { get; set; } = 1000;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Multiplies the system's time.</summary>
    public float SimulationSpeed { get; set; } = 1;
}
