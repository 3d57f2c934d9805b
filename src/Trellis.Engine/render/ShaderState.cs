namespace Trellis.Engine;

/// <summary>The shader of a draw command with the values of its properties; the default is plain drawing (vertex
/// colour times texture, alpha blended).</summary>
public readonly record struct ShaderState(Shader? Shader, Color Color, float OffsetX, float OffsetY)
{
    /// <summary>Property that moves the texture coordinates sideways.</summary>
    public const string OffsetXName = "_OffsetX";

    /// <summary>Property that moves the texture coordinates up.</summary>
    public const string OffsetYName = "_OffsetY";

    /// <summary>True when the command needs the backend's shader program (any shader other than plain drawing).</summary>
    public bool IsPlain => Shader == null;

    public BlendMode Blend => Shader?.Blend ?? BlendMode.Alpha;
}
