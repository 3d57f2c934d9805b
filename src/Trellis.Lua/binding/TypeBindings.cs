namespace Trellis.Lua.Binding;

/// <summary>The generated entry points of one type, and the names of all its public members (so a read of a name the
/// type does not have is an error rather than nil).</summary>
public sealed class TypeBindings(Type type, string[] members, string[] readOnly)
{
    private readonly List<(BindingKind Kind, string Name, IntPtr Entry)> _entries = new();

    public Type Type { get; } = type;

    /// <summary>Every public member name of the type (generated or not).</summary>
    public IReadOnlyList<string> Members { get; } = members;

    /// <summary>Properties and fields scripts may read but not write.</summary>
    public IReadOnlyList<string> ReadOnly { get; } = readOnly;

    public IReadOnlyList<(BindingKind Kind, string Name, IntPtr Entry)> Entries => _entries;

    /// <summary>Adds an entry point: a native function taking the Lua state that returns its results, hands the call
    /// to the reflective path (<see cref="LuaArgs.Fallback"/>) or leaves an error to raise (<see cref="LuaArgs.Fail"/>).
    /// An instance getter is a managed function instead, called by the type's native __index.</summary>
    public TypeBindings Add(BindingKind kind, string name, IntPtr entry)
    {
        if (entry == IntPtr.Zero) throw new ArgumentNullException(nameof(entry));
        _entries.Add((kind, name, entry));
        return this;
    }
}
