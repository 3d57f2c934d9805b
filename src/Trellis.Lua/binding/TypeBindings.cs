namespace Trellis.Lua.Binding;

/// <summary>The generated entry points of one type, and the names of all its public members (so a read of a name the
/// type does not have is an error rather than nil).</summary>
public sealed class TypeBindings(Type type, string[] members, string[] readOnly)
{
    private readonly List<(BindingKind Kind, string Name, IntPtr Entry, int Arity)> _entries = new();

    public Type Type { get; } = type;

    /// <summary>Every public member name of the type (generated or not).</summary>
    public IReadOnlyList<string> Members { get; } = members;

    /// <summary>Properties and fields scripts may read but not write.</summary>
    public IReadOnlyList<string> ReadOnly { get; } = readOnly;

    public IReadOnlyList<(BindingKind Kind, string Name, IntPtr Entry, int Arity)> Entries => _entries;

    /// <summary>Adds an entry point: a native function taking the Lua state. It returns its results, or nil and
    /// an error text, or nil and false to hand the call to the reflective path. <paramref name="arity"/> is the
    /// number of Lua arguments when every overload takes the same number (self included), else -1.</summary>
    public TypeBindings Add(BindingKind kind, string name, IntPtr entry, int arity = -1)
    {
        if (entry == IntPtr.Zero) throw new ArgumentNullException(nameof(entry));
        _entries.Add((kind, name, entry, arity));
        return this;
    }
}
