using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Trellis.Bindings.Generator;

/// <summary>One generated entry point: a readable or writable property or field, or a method group.</summary>
internal sealed class BoundMember
{
    public BoundMember(string kind, string name, bool isStatic)
    {
        Kind = kind;
        Name = name;
        IsStatic = isStatic;
    }

    /// <summary>"Getter", "Setter" or "Method" (the static kinds add the "Static" prefix when written).</summary>
    public string Kind { get; }

    public string Name { get; }

    public bool IsStatic { get; }

    /// <summary>The value's type for getters and setters.</summary>
    public ITypeSymbol? ValueType { get; set; }

    /// <summary>The overloads of a method group, in the order they are tried.</summary>
    public List<IMethodSymbol> Overloads { get; } = new();

    public string BindingKind => IsStatic ? "Static" + Kind : Kind;
}
