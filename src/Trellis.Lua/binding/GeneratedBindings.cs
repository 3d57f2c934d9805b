namespace Trellis.Lua.Binding;

/// <summary>The generated bindings known to the process, by type; every Lua environment made afterwards uses them.</summary>
public static class GeneratedBindings
{
    private static readonly Dictionary<Type, TypeBindings> s_types = new();

    /// <summary>Registers (or replaces) the bindings of a type.</summary>
    public static void Add(TypeBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        lock (s_types) s_types[bindings.Type] = bindings;
    }

    /// <summary>A snapshot of the registered bindings.</summary>
    public static IReadOnlyList<TypeBindings> All
    {
        get
        {
            lock (s_types) return [.. s_types.Values];
        }
    }

    /// <summary>The bindings of <paramref name="type"/>, or null.</summary>
    public static TypeBindings? Find(Type type)
    {
        lock (s_types) return s_types.GetValueOrDefault(type);
    }
}
