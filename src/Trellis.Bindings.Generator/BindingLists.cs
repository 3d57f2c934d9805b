using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Trellis.Bindings.Generator;

/// <summary>The binding lists as written in the configuration class: the types named by typeof in the platform list,
/// the system classes by their first (name) argument, and the members kept out.</summary>
internal sealed class BindingLists
{
    public const string ConfigTypeName = "Vaq.GenConfig";

    public List<INamedTypeSymbol> Types { get; } = new();

    public List<string[]> BlackList { get; } = new();

    public static BindingLists? Read(Compilation compilation)
    {
        var config = compilation.GetTypeByMetadataName(ConfigTypeName);
        if (config == null) return null;
        var lists = new BindingLists();
        foreach (var member in config.GetMembers().OfType<IFieldSymbol>())
        {
            foreach (var reference in member.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax() is not VariableDeclaratorSyntax { Initializer.Value: { } value }) continue;
                var model = compilation.GetSemanticModel(value.SyntaxTree);
                switch (member.Name)
                {
                    case "LuaCallNative":
                        foreach (var t in value.DescendantNodes().OfType<TypeOfExpressionSyntax>())
                            if (model.GetTypeInfo(t.Type).Type is INamedTypeSymbol named) lists.Add(named);
                        break;
                    case "SystemClasses":
                        foreach (var creation in value.DescendantNodes().OfType<BaseObjectCreationExpressionSyntax>())
                        {
                            var first = creation.ArgumentList?.Arguments.FirstOrDefault()?.Expression as LiteralExpressionSyntax;
                            if (first?.Token.Value is string name && compilation.GetTypeByMetadataName(name) is { } type) lists.Add(type);
                        }
                        break;
                    case "BlackList":
                        if (value is not CollectionExpressionSyntax outer) break;
                        foreach (var element in outer.Elements.OfType<ExpressionElementSyntax>())
                        {
                            if (element.Expression is not CollectionExpressionSyntax row) continue;
                            var texts = row.Elements.OfType<ExpressionElementSyntax>()
                                .Select(e => (e.Expression as LiteralExpressionSyntax)?.Token.Value as string).ToList();
                            if (texts.Count >= 2 && texts.All(t => t != null)) lists.BlackList.Add(texts.ToArray()!);
                        }
                        break;
                }
            }
        }
        return lists;
    }

    private void Add(INamedTypeSymbol type)
    {
        if (!Types.Contains(type, SymbolEqualityComparer.Default)) Types.Add(type);
    }
}
