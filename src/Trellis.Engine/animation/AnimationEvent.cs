namespace Trellis.Engine;

/// <summary>A call a clip makes at a time: the method <see cref="FunctionName"/> of the components of the animated
/// object, with no argument or one of the parameters (text, float, integer, or this event).</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0, int IntParameter = 0);
