namespace Trellis.Engine;

/// <summary>A value picked at random between <see cref="Min"/> and <see cref="Max"/> for each particle (equal: a constant).</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float value) : this(value, value) { }

    public float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();

    public static implicit operator ParticleRange(float value) => new(value);
}
