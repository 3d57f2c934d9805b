using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Trellis.Bindings.Generator;

/// <summary>How a parameter is read from Lua and how a result is pushed, by type; null where the generated path
/// does not handle the type (the member is then left to reflective access).</summary>
internal static class Conversions
{
    public static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat;

    // Names as the block list writes parameter types: "System.Boolean", "Trellis.Engine.Color".
    public static readonly SymbolDisplayFormat Metadata = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    // Primitives by type: the LuaArgs reader and push, or nulls where the generated path leaves the type alone.
    private static readonly Dictionary<SpecialType, (string? Reader, string? Pusher)> Primitives = new()
    {
        [SpecialType.System_Boolean] = ("Boolean", "PushBoolean"),
        [SpecialType.System_SByte] = ("SByte", "PushInteger"),
        [SpecialType.System_Byte] = ("Byte", "PushInteger"),
        [SpecialType.System_Int16] = ("Int16", "PushInteger"),
        [SpecialType.System_UInt16] = ("UInt16", "PushInteger"),
        [SpecialType.System_Int32] = ("Int32", "PushInteger"),
        [SpecialType.System_UInt32] = ("UInt32", "PushInteger"),
        [SpecialType.System_Int64] = ("Int64", "PushInteger"),
        [SpecialType.System_Single] = ("Single", "PushNumber"),
        [SpecialType.System_Double] = ("Double", "PushNumber"),
        [SpecialType.System_String] = ("String", "PushString"),
        [SpecialType.System_UInt64] = (null, null),
        [SpecialType.System_Char] = (null, null),
        [SpecialType.System_Decimal] = (null, null),
        [SpecialType.System_IntPtr] = (null, null),
        [SpecialType.System_UIntPtr] = (null, null),
    };

    /// <summary>The LuaArgs call (without arguments) that reads a value of <paramref name="type"/>.</summary>
    public static string? Reader(ITypeSymbol type)
    {
        if (Primitives.TryGetValue(type.SpecialType, out var primitive)) return primitive.Reader;
        if (IsByteArray(type)) return "Bytes";
        if (!Usable(type)) return null;
        if (type.TypeKind == TypeKind.Enum) return $"Enum<{Name(type)}>";
        if (type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return null;
        return $"Object<{Name(type)}>";
    }

    /// <summary>The LuaArgs push for a result of <paramref name="type"/>, or null.</summary>
    public static string? Pusher(ITypeSymbol type)
    {
        if (Primitives.TryGetValue(type.SpecialType, out var primitive)) return primitive.Pusher;
        if (IsByteArray(type)) return "PushBytes";
        return Usable(type) ? "PushObject" : null;
    }

    private static bool IsByteArray(ITypeSymbol type) => type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 };

    /// <summary>The type as generated code writes it.</summary>
    public static string Name(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Full);

    // Types a generated entry can hold in a variable and hand over as an object.
    private static bool Usable(ITypeSymbol type)
    {
        if (type.IsRefLikeType || type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error or TypeKind.Dynamic)
            return false;
        if (type is IArrayTypeSymbol array) return Usable(array.ElementType);
        if (type is INamedTypeSymbol named)
        {
            if (!Accessible(named)) return false;
            foreach (var argument in named.TypeArguments)
                if (!Usable(argument)) return false;
        }
        return true;
    }

    public static bool Accessible(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
            if (t.DeclaredAccessibility != Accessibility.Public) return false;
        return true;
    }
}
