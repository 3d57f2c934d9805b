namespace Trellis.Engine;

/// <summary>A number of particles emitted at once at a time of each loop, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public sealed record ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);
