using KQFwk.Core;
using Trellis.Lua;
using Trellis.Lua.Binding;
using Vaq;
using Xunit;

namespace Trellis.Tests.Host;

public sealed class GeneratedBindingTests : IDisposable
{
    private readonly HostHarness _h = new();

    public GeneratedBindingTests() => KQLuaEnv.Init();

    public void Dispose() => _h.Dispose();

    // Each row runs in an environment with generated bindings and in one without; a row returns one value.
    private const string Describe = """
        local function describe(v)
            local t = type(v)
            if t == 'number' then return math.type(v) .. ' ' .. tostring(v) end
            if t == 'userdata' then return 'object ' .. tostring(v) end
            return t .. ' ' .. tostring(v)
        end
        local E = clr.Trellis.Engine
        local N = clr.System.Numerics
        """;

    [Theory]
    [InlineData("return clr.System.DateTime.DaysInMonth(2024, 2)")]
    [InlineData("return clr.Skynet.Crypt.HexEncode(clr.Skynet.Crypt.MD5('abc'))")]
    [InlineData("return clr.Skynet.Crypt.Base64Encode('\\0\\255x')")]
    [InlineData("return clr.KQFwk.Core.Extension.cpp_code(0x12345678)")]
    [InlineData("local s = E.SceneObject('a'):AddComponent(clr.typeof(E.AudioSource)) s.Volume = 0.25 return s.Volume")]
    [InlineData("local s = E.SceneObject('a'):AddComponent(clr.typeof(E.AudioSource)) s.Loop = true return s.Loop")]
    [InlineData("local s = E.SceneObject('a'):AddComponent(clr.typeof(E.AudioSource)) return s.IsPlaying")]
    [InlineData("local v = N.Vector3(1, 2, 3) v.X = 7 return v.X + v.Y")]
    [InlineData("return N.Vector3(3, 4, 0):Length()")]
    [InlineData("local b = E.Bounds(N.Vector3(0, 0, 0), N.Vector3(2, 2, 2)) b:Encapsulate(N.Vector3(5, 0, 0)) return b.Max.X")]
    [InlineData("return E.Ray(N.Vector3(0, 0, 0), N.Vector3(0, 2, 0)):GetPoint(3).Y")]
    [InlineData("return E.LayerMask.NameToLayer('Default')")]
    [InlineData("return E.LayerMask.GetMask('Default')")]
    [InlineData("return E.WebRequestMethods.Post")]
    [InlineData("return E.SceneObject('named').Name")]
    [InlineData("local o = E.SceneObject('p') o.Name = 'q' return o.Transform.SceneObject.Name")]
    [InlineData("return E.Color(1, 0.5, 0, 1).G")]
    [InlineData("local l = clr.System.Collections.Generic['List`1[System.Int32]']() l:Add(4) l:Add(5) return l.Count + l[1]")]
    [InlineData("return clr.System.Uri('http://127.0.0.1:8080/a/b?c=1').Port")]
    [InlineData("return E.LineRenderer ~= nil")]
    public void Generated_and_reflective_paths_give_the_same_results(string chunk)
    {
        using var reflective = Reflective();
        var code = Describe + "\nreturn describe((function() " + chunk + " end)())";
        var expected = reflective.DoString(code)[0];
        var actual = KQLuaEnv.sEnv!.DoString(code)[0];
        Assert.Equal(expected, actual);
    }

    // Statements on line 2 of the chunk; "@2:" in a text stands for the script's position there. Both paths give
    // the same error; the bridge's texts come through the generated path unchanged.
    [Theory]
    [InlineData("clr.System.DateTime.DaysInMonth('x', 2)", "Invalid arguments to method: DateTime.DaysInMonth")]
    [InlineData("clr.System.DateTime.DaysInMonth(2024)", "Invalid arguments to method: DateTime.DaysInMonth")]
    [InlineData("clr.System.DateTime.DaysInMonth(2024, 2, 3)", "Invalid arguments to method: DateTime.DaysInMonth")]
    [InlineData("src:PlayOneShot(5)", "Invalid arguments to method: AudioSource.PlayOneShot")]
    [InlineData("src.Play()", "instance method 'Play' requires a non null target object")]
    [InlineData("src.Volume = 'loud'", "@2: a string cannot be a Single")]
    [InlineData("clr.Trellis.Engine.AudioListener.Volume = 'x'", "@2: a string cannot be a Single")]
    [InlineData("src.IsPlaying = true", "@2: AudioSource.IsPlaying is read-only")]
    [InlineData("src.Pitch = 0/0", "@2: AudioSource.Pitch: pitch must be a finite number")]
    [InlineData("src:Play()", "audio source on 'speaker' has no clip to play")]
    [InlineData("clr.Skynet.Crypt.HexDecode('zz')", "not a valid hex string")]
    public void Bad_calls_are_lua_errors_naming_the_member_and_the_host_goes_on(string statement, string expected)
    {
        using var reflective = Reflective();
        foreach (var env in new[] { KQLuaEnv.sEnv!, reflective }) AssertFails(env, statement, expected);
    }

    // Reads the reflective path answers with nil: a name a generated class does not have (also on the first read of
    // a type's objects) and a property that throws.
    [Theory]
    [InlineData("return src.Volumee", "@2: AudioSource has no member 'Volumee'")]
    [InlineData("return src[1]", "@2: AudioSource has no member '1'")]
    [InlineData("return clr.System.Numerics.Vector3(1, 2, 3).Nope", "@2: Vector3 has no member 'Nope'")]
    [InlineData("return clr.Skynet.Crypt.Nothing", "@2: Crypt has no member 'Nothing'")]
    [InlineData("return clr.System.Uri('a/b', clr.System.UriKind.Relative).Port", "This operation is not supported for a relative URI.")]
    public void Generated_types_raise_where_the_reflective_path_reads_nil(string statement, string expected) =>
        AssertFails(KQLuaEnv.sEnv!, statement, expected);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_callback_that_raises_fails_the_native_call_with_its_message(bool generated)
    {
        var code = """
            local E = clr.Trellis.Engine
            local director = E.SceneObject('d'):AddComponent(clr.typeof(E.TimelineDirector))
            director.Timeline = E.Timeline('t')
            director.Timeline:AddTrack('events'):AddMarker(0, 'go')
            director.Stopped:Add(function(d) error('stop handler broke') end)
            director:Play()
            local ok, e = pcall(function() director:Stop() end)
            return ok, e, director.State
            """;
        using var reflective = Reflective();
        var results = (generated ? KQLuaEnv.sEnv! : reflective).DoString(code);
        Assert.Equal(false, results[0]);
        Assert.Contains("stop handler broke", (string)results[1]!);
        Assert.Equal("Stopped", results[2]?.ToString());
    }

    // The same host types through reflection alone, the reference the generated path is held to.
    private static LuaEnv Reflective()
    {
        var env = new LuaEnv(generatedBindings: false);
        env.ImportAssembly(typeof(KQLuaEnv).Assembly);
        return env;
    }

    private static void AssertFails(LuaEnv env, string statement, string expected)
    {
        var code = "local src = clr.Trellis.Engine.SceneObject('speaker'):AddComponent(clr.typeof(clr.Trellis.Engine.AudioSource))\n"
            + "local ok, e = pcall(function() " + statement + " end) return ok, e";
        var results = env.DoString(code);
        Assert.Equal(false, results[0]);
        Assert.Contains(expected.Replace("@2:", "[string \"chunk\"]:2:"), (string)results[1]!);
        Assert.Equal(29L, env.DoString("return clr.System.DateTime.DaysInMonth(2024, 2)")[0]);
    }

    [Fact]
    public void Every_listed_class_and_type_has_generated_bindings()
    {
        var listed = GenConfig.LuaCallNative
            .Concat(GenConfig.SystemClasses.Select(c => FindType(c.TypeName)).OfType<Type>())
            .Where(t => !t.IsInterface && !t.IsEnum && (t.IsPublic || t.IsNestedPublic))
            .Distinct();
        var missing = listed.Where(t => GeneratedBindings.Find(t) == null).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "no generated bindings for " + string.Join(", ", missing));
        var crypt = GeneratedBindings.Find(typeof(Skynet.Crypt))!;
        Assert.Contains(crypt.Entries, e => e is { Kind: BindingKind.StaticMethod, Name: "MD5" });
    }

    private static Type? FindType(string name) => AppDomain.CurrentDomain.GetAssemblies()
        .Select(a => a.GetType(name)).FirstOrDefault(t => t != null);
}
