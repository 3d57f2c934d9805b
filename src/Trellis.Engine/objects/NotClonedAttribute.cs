namespace Trellis.Engine;

/// <summary>Marks a public field or property that cloning must not copy (run-time state, caches).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotClonedAttribute : Attribute;
