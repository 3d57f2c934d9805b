namespace Trellis.Engine;

/// <summary>A point of an <see cref="AnimationCurve"/>: a time, a value and the slopes into and out of it.</summary>
public struct Keyframe
{
    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0, 0) { }

    /// <summary>A key with the given slopes (value units per second) on either side.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>Seconds from the start of the curve.</summary>
    public float Time { get; set; }

    /// <summary>The curve's value at <see cref="Time"/>.</summary>
    public float Value { get; set; }

    /// <summary>Slope arriving at the key.</summary>
    public float InTangent { get; set; }

    /// <summary>Slope leaving the key.</summary>
    public float OutTangent { get; set; }

    public override readonly string ToString() => $"({Time}, {Value})";
}
