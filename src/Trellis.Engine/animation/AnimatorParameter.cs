namespace Trellis.Engine;

/// <summary>A named parameter of a controller with its starting value (bools and triggers: non-zero is true).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0);
