namespace Trellis.Lua.Binding;

/// <summary>What a generated entry point does with a member.</summary>
public enum BindingKind
{
    /// <summary>Reads an instance property or field: (self, ...) → value; a managed function, called by the type's native __index.</summary>
    Getter,

    /// <summary>Writes an instance property or field: (self, value).</summary>
    Setter,

    /// <summary>Calls an instance method: (self, args...) → result.</summary>
    Method,

    /// <summary>Reads a static property, field or constant: () → value.</summary>
    StaticGetter,

    /// <summary>Writes a static property or field: (value).</summary>
    StaticSetter,

    /// <summary>Calls a static method: (args...) → result.</summary>
    StaticMethod,
}
