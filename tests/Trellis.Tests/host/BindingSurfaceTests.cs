using System.Reflection;
using KQFwk.Core;
using Trellis.Lua;
using Vaq;
using Xunit;
using Xunit.Abstractions;

namespace Trellis.Tests.Host;

public sealed class BindingSurfaceTests : IDisposable
{
    private readonly HostHarness _h = new();
    private readonly LuaEnv _env;

    private readonly ITestOutputHelper _output;

    public BindingSurfaceTests(ITestOutputHelper output)
    {
        _output = output;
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

    /// <summary>
    /// Listed classes that are not built yet. Remove a row when its class lands: the check fails while a row names a
    /// class that exists, so this list only shrinks.
    /// </summary>
    private static readonly string[] ExpectedMissing =
    [
    ];

    // The classes the scripts are promised; a row dropped from the binding list must fail too.
    private static readonly string[] PromisedClasses =
    [
        "UIFastGrid", "FastGridItemData", "FastGridItem", "Vaq.UI.LoadingBar", "KQFwk.Core.Extension", "Skynet.Crypt",
        "KQFwk.Core.KQLuaEnv+IFwk", "EngineObjectExtention",
    ];

    public static TheoryData<string> SystemClassNames() => new(GenConfig.SystemClasses.Select(c => c.TypeName));

    [Fact]
    public void Every_promised_class_is_in_the_binding_list()
    {
        var listed = GenConfig.SystemClasses.Select(c => c.TypeName).ToHashSet();
        var dropped = PromisedClasses.Where(c => !listed.Contains(c)).ToList();
        Assert.True(dropped.Count == 0, "not in the binding list: " + string.Join(", ", dropped));
        _output.WriteLine("expected missing: " + (ExpectedMissing.Length == 0 ? "none" : string.Join(", ", ExpectedMissing)));
    }

    [Theory]
    [MemberData(nameof(SystemClassNames))]
    public void Listed_system_class_exists_with_its_members(string typeName)
    {
        var bound = GenConfig.SystemClasses.Single(c => c.TypeName == typeName);
        var type = FindType(typeName);
        if (ExpectedMissing.Contains(typeName))
        {
            Assert.True(type == null, $"{typeName} exists now: remove it from {nameof(ExpectedMissing)}");
            _output.WriteLine($"expected missing: {typeName}");
            return;
        }
        Assert.True(type != null, $"{typeName} does not exist");
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        var missing = bound.Members.Where(m => type.GetMember(m, all).Length == 0).ToList();
        Assert.True(missing.Count == 0, $"{typeName} lacks {string.Join(", ", missing)}");
        var path = string.Join("", typeName.Split('.', '+').Select(p => $"[{Quote(p)}]"));
        Assert.True(_env.DoString($"return clr{path} ~= nil")[0] is true, $"clr{path} is not reachable");
    }

    private static Type? FindType(string name) => AppDomain.CurrentDomain.GetAssemblies()
        .Select(a => a.GetType(name)).FirstOrDefault(t => t != null);

    private static string Quote(string s) => "'" + s.Replace("'", "\\'") + "'";
}
