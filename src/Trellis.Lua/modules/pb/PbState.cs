namespace Trellis.Lua.Modules;

/// <summary>Everything the pb module keeps for one Lua state.</summary>
internal sealed class PbState
{
    public PbRegistry Registry { get; } = new();
    public PbOptions Options { get; } = new();
    /// <summary>Default tables set by pb.defaults(type, table): Lua registry references by full type name.</summary>
    public Dictionary<string, int> CustomDefaults { get; } = new(StringComparer.Ordinal);
}
