using System.Reflection;
using KQFwk.Core;
using Trellis.Lua;
using Vaq;
using Xunit;

namespace Trellis.Tests.Host;

public sealed class BindingSurfaceTests : IDisposable
{
    private readonly HostHarness _h = new();
    private readonly LuaEnv _env;

    public BindingSurfaceTests()
    {
        KQLuaEnv.Init();
        _env = KQLuaEnv.sEnv!;
    }

    public void Dispose() => _h.Dispose();

    public static TheoryData<string> DelegateTypes() => new(GenConfig.NativeCallLua.Select(t => t.AssemblyQualifiedName!));

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void Every_listed_delegate_type_takes_a_script_function(string typeName)
    {
        var type = Type.GetType(typeName)!;
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        _env.DoString("seen = -1 function f(...) seen = select('#', ...) return 2.5 end");
        // The conversion NLua applies to arguments and events.
        var d = _env.Interpreter.GetFunction(type, "f");
        var args = parameters.Select(p => p.ParameterType == typeof(string) ? "s" : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
        var result = d.DynamicInvoke(args);
        Assert.Equal((long)parameters.Length, _env.GetGlobal("seen"));
        if (invoke.ReturnType == typeof(double)) Assert.Equal(2.5, result);
    }

    [Fact]
    public void Listed_platform_types_are_reachable_by_full_name()
    {
        foreach (var type in GenConfig.LuaCallNative)
        {
            var name = (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName!;
            var path = string.Join("", name.Split('.').Select(p => $"[{Quote(p)}]"));
            Assert.True(_env.DoString($"return clr{path} ~= nil")[0] is true, name);
        }
    }

    [Fact]
    public void Listed_system_classes_that_exist_have_their_members()
    {
        var present = 0;
        foreach (var bound in GenConfig.SystemClasses)
        {
            var type = FindType(bound.TypeName);
            if (type == null) continue;
            present++;
            const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
            foreach (var member in bound.Members)
                Assert.True(type.GetMember(member, all).Length > 0, $"{bound.TypeName}.{member}");
            var path = string.Join("", bound.TypeName.Split('.', '+').Select(p => $"[{Quote(p)}]"));
            Assert.True(_env.DoString($"return clr{path} ~= nil")[0] is true, bound.TypeName);
        }
        Assert.True(present >= 5);
    }

    private static Type? FindType(string name) => AppDomain.CurrentDomain.GetAssemblies()
        .Select(a => a.GetType(name)).FirstOrDefault(t => t != null);

    private static string Quote(string s) => "'" + s.Replace("'", "\\'") + "'";
}
