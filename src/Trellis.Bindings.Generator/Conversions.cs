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

    /// <summary>The LuaArgs call (without arguments) that reads a value of <paramref name="type"/>.</summary>
    public static string? Reader(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return "Boolean";
            case SpecialType.System_SByte: return "SByte";
            case SpecialType.System_Byte: return "Byte";
            case SpecialType.System_Int16: return "Int16";
            case SpecialType.System_UInt16: return "UInt16";
            case SpecialType.System_Int32: return "Int32";
            case SpecialType.System_UInt32: return "UInt32";
            case SpecialType.System_Int64: return "Int64";
            case SpecialType.System_Single: return "Single";
            case SpecialType.System_Double: return "Double";
            case SpecialType.System_String: return "String";
            case SpecialType.System_UInt64:
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return null;
        }
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 }) return "Bytes";
        if (!Usable(type)) return null;
        if (type.TypeKind == TypeKind.Enum) return $"Enum<{Name(type)}>";
        if (type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return null;
        return $"Object<{Name(type)}>";
    }

    /// <summary>The LuaArgs push for a result of <paramref name="type"/>, or null.</summary>
    public static string? Pusher(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return "PushBoolean";
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
                return "PushInteger";
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return "PushNumber";
            case SpecialType.System_String: return "PushString";
            case SpecialType.System_UInt64:
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return null;
        }
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 }) return "PushBytes";
        return Usable(type) ? "PushObject" : null;
    }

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
