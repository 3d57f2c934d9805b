using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Trellis.Bindings.Generator;

/// <summary>What of a type gets generated entry points: its public properties, fields and ordinary methods (inherited
/// ones included) whose types the generated path converts, minus blocked and obsolete members; plus every public
/// member name and the read-only ones.</summary>
internal sealed class TypeShape
{
    private TypeShape(INamedTypeSymbol type) => Type = type;

    public INamedTypeSymbol Type { get; }

    public List<BoundMember> Members { get; } = new();

    public SortedSet<string> AllNames { get; } = new(System.StringComparer.Ordinal);

    public SortedSet<string> ReadOnly { get; } = new(System.StringComparer.Ordinal);

    public bool IsValueType => Type.IsValueType;

    public static TypeShape? Build(INamedTypeSymbol type, IReadOnlyList<string[]> blackList)
    {
        if (!Conversions.Accessible(type) || type.TypeKind is not (TypeKind.Class or TypeKind.Struct) || type.IsUnboundGenericType
            || type.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter) || type.IsRefLikeType)
            return null;
        var shape = new TypeShape(type);
        var seenValues = new HashSet<string>(System.StringComparer.Ordinal);
        var groups = new Dictionary<string, BoundMember>(System.StringComparer.Ordinal);
        var taken = new HashSet<string>(System.StringComparer.Ordinal);
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IFieldSymbol) continue;
                if (member is IMethodSymbol { MethodKind: not MethodKind.Ordinary } || type.IsStatic && !member.IsStatic) continue;
                shape.AllNames.Add(member.Name);
                if (Skipped(member, type, blackList)) continue;
                switch (member)
                {
                    case IPropertySymbol property when !property.IsIndexer && seenValues.Add(property.Name):
                        shape.AddValue(property.Name, property.Type, property.IsStatic,
                            property.GetMethod is { DeclaredAccessibility: Accessibility.Public } && !property.ReturnsByRef && !property.ReturnsByRefReadonly,
                            property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(type.IsValueType && property.IsStatic == false && type.IsReadOnly));
                        break;
                    case IFieldSymbol field when seenValues.Add(field.Name):
                        shape.AddValue(field.Name, field.Type, field.IsStatic || field.IsConst, true, !field.IsReadOnly && !field.IsConst);
                        break;
                    case IMethodSymbol method when Callable(method):
                        var key = method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString(Conversions.Metadata))) + ")";
                        if (!taken.Add(key)) break;
                        var groupKey = (method.IsStatic ? "s:" : "i:") + method.Name;
                        if (!groups.TryGetValue(groupKey, out var group))
                        {
                            group = new BoundMember("Method", method.Name, method.IsStatic);
                            groups.Add(groupKey, group);
                            shape.Members.Add(group);
                        }
                        group.Overloads.Add(method);
                        break;
                }
            }
        }
        foreach (var nested in type.GetTypeMembers()) if (nested.DeclaredAccessibility == Accessibility.Public) shape.AllNames.Add(nested.Name);
        // A name that is both a value and a method stays with the reflective path (it decides which is meant).
        shape.Members.RemoveAll(m => m.Kind == "Method" && seenValues.Contains(m.Name));
        return shape;
    }

    private void AddValue(string name, ITypeSymbol valueType, bool isStatic, bool readable, bool writable)
    {
        if (!writable) ReadOnly.Add(name);
        if (readable && Conversions.Pusher(valueType) != null)
            Members.Add(new BoundMember("Getter", name, isStatic) { ValueType = valueType });
        if (writable && Conversions.Reader(valueType) != null)
            Members.Add(new BoundMember("Setter", name, isStatic) { ValueType = valueType });
    }

    private static bool Callable(IMethodSymbol method)
    {
        if (method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly || method.IsAbstract && method.IsStatic) return false;
        if (!method.ReturnsVoid && Conversions.Pusher(method.ReturnType) == null) return false;
        foreach (var p in method.Parameters)
        {
            if (p.RefKind != RefKind.None || p.IsParams || p.IsOptional) return false;
            if (Conversions.Reader(p.Type) == null) return false;
        }
        return true;
    }

    private static bool Skipped(ISymbol member, INamedTypeSymbol type, IReadOnlyList<string[]> blackList)
    {
        foreach (var attribute in member.GetAttributes())
            if (attribute.AttributeClass?.Name is "ObsoleteAttribute" or "ExperimentalAttribute" or "RequiresPreviewFeaturesAttribute") return true;
        if (member is IPropertySymbol { GetMethod: { } getter } && getter.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute")) return true;
        foreach (var row in blackList)
        {
            if (row[1] != member.Name || !Names(type).Concat(Names(member.ContainingType)).Contains(row[0])) continue;
            if (row.Length == 2) return true;
            if (member is IMethodSymbol method && method.Parameters.Select(p => p.Type.ToDisplayString(Conversions.Metadata)).SequenceEqual(row.Skip(2)))
                return true;
        }
        return false;
    }

    private static IEnumerable<string> Names(INamedTypeSymbol type)
    {
        yield return type.Name;
        yield return type.ToDisplayString(Conversions.Metadata);
    }
}
