using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Trellis.Bindings.Generator;

/// <summary>Emits direct Lua entry points for the types the binding configuration lists, so scripts call them
/// without reflection; everything else stays with the bridge's reflective access.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (output, compilation) =>
        {
            var lists = BindingLists.Read(compilation);
            if (lists == null) return;
            var shapes = new List<TypeShape>();
            foreach (var type in lists.Types)
            {
                var shape = TypeShape.Build(type, lists.BlackList);
                if (shape == null) continue;
                shapes.Add(shape);
                output.AddSource(BindingEmitter.ClassName(type) + ".g.cs", BindingEmitter.Emit(shape));
            }
            output.AddSource("LuaBindingRegistration.g.cs", BindingEmitter.EmitRegistration(shapes));
        });
}
