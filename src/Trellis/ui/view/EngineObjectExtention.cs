using Trellis.Engine;

/// <summary>The null test of engine objects, callable as a method of any of them (from scripts: obj:IsNull()).</summary>
public static class EngineObjectExtention
{
    /// <summary>True when <paramref name="o"/> is null or names an engine object that has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;
}
