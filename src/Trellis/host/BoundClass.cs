namespace Vaq;

/// <summary>A class of the system with generated bindings and the members the scripts use.</summary>
public sealed record BoundClass(string TypeName, params string[] Members);
