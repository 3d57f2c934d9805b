namespace Trellis.Engine;

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Over what is there, by alpha.</summary>
    Alpha,

    /// <summary>Added to what is there (glows, sparks).</summary>
    Additive,
}
