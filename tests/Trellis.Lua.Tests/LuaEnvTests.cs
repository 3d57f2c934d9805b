using NLua;
using NLua.Exceptions;
using Trellis.Lua.Tests.Fixtures;
using Xunit;

namespace Trellis.Lua.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    private object? Eval(string code) => _env.DoString(code).FirstOrDefault();

    [Theory]
    [InlineData("return clr.Trellis.Lua.Tests.Fixtures.BridgeProbe('a').Name", "a")]
    [InlineData("local p = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe() p.Name = 'b' p.Count = 2 return p.Name .. p:Add(1, 2)", "b5")]
    [InlineData("local T = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe return T.Kind(1) .. T.Kind('s')", "intstring")]
    [InlineData("local T = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe return clr.method(T, 'Kind', 'System.Double')(1)", "double")]
    [InlineData("return clr.typeof(clr.Trellis.Lua.Tests.Fixtures.BridgeProbe).FullName", "Trellis.Lua.Tests.Fixtures.BridgeProbe")]
    [InlineData("return clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.Reverse('añ€')", "€ña")]
    [InlineData("return clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.CallBack(function(s, n) return s:rep(n) end)", "xxx")]
    [InlineData("return tostring(clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.Twice(function(f) return f * 2 end))", "2.5")]
    [InlineData("return tostring(clr.Trellis.Lua.Tests.Fixtures.NoSuchType) .. tostring(clr.NoSuchNamespace)", "nilnil")]
    [InlineData("return clr.System.IO.Path.GetFileName('/a/b.txt')", "b.txt")]
    [InlineData("local l = clr['System.Collections.Generic.List`1[System.Int32]']() l:Add(4) l:Add(5) return l.Count .. l[1]", "25")]
    public void Scripts_reach_types_and_members_by_full_name(string code, string expected) =>
        Assert.Equal(expected, Eval(code)?.ToString());

    // Each row fails inside native code; the host must stay sound for the managed work that follows (a stack
    // walk, a collection, another call).
    [Theory]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe('a').NoSuchMember = 1")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe('a').Add = 1")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.Reverse(1, 2, 3)")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe({})")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.Fail()")]
    [InlineData("local l = clr['System.Collections.Generic.List`1[System.Int32]']() l[5] = 3")]
    [InlineData("clr.method(clr.Trellis.Lua.Tests.Fixtures.BridgeProbe, 'Kind', 'No.Such.Type')")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe('a').Ticked:Add(5)")]
    [InlineData("local l = clr['System.Collections.Generic.List`1[System.Int32]']() local x = l[100]")]
    [InlineData("local d = clr['System.Collections.Generic.Dictionary`2[System.String,System.Int32]']() local x = d['none']")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe('a'):Add('x', 'y')")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.CallBack(function() error('inner') end)")]
    public void A_native_error_caught_by_pcall_leaves_the_host_sound(string failing)
    {
        var result = _env.DoString($$"""
            local ok, e = pcall(function() {{failing}} end)
            local trace = clr.System.Environment.StackTrace
            clr.System.GC.Collect()
            pcall(function() {{failing}} end)
            return tostring(ok) .. ' ' .. type(e) .. ' ' .. tostring(#trace > 0) .. ' ' .. clr.System.IO.Path.GetFileName('/a/b')
            """);
        Assert.Equal("false string true b", result[0]);
    }

    [Fact]
    public void A_void_callback_may_return_values_once_its_type_has_an_adapter()
    {
        Assert.True(LuaDelegateAdapters.Register(_env.Interpreter, typeof(Action<int>)));
        Assert.Equal(3L, Eval("local n = 0 clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.Each(function(i) n = n + i return n, 'extra' end) return n"));
    }

    [Fact]
    public void A_method_taking_a_callback_takes_a_function_at_every_call()
    {
        Assert.True(LuaDelegateAdapters.Register(_env.Interpreter, typeof(Action<int>)));
        Assert.Equal(6L, Eval("local p = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe() local n = 0 " +
            "for i = 1, 3 do p.Listeners:AddListener(function(k) n = n + k end) end p.Listeners:Invoke(2) return n"));
    }

    [Fact]
    public void Extension_methods_of_an_imported_assembly_are_methods_of_their_objects()
    {
        _env.ImportAssembly(typeof(BridgeProbeExtensions).Assembly);
        Assert.Equal("LOUD", Eval("return clr.Trellis.Lua.Tests.Fixtures.BridgeProbe('loud'):Shout()"));
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        var lines = new List<string>();
        void Collect(string text, string stack, Trellis.Engine.LogKind kind) => lines.Add(text);
        Trellis.Engine.Log.MessageReceived += Collect;
        try { _env.DoString("print('a', 1, nil, true)"); }
        finally { Trellis.Engine.Log.MessageReceived -= Collect; }
        Assert.Equal(["a\t1\tnil\ttrue"], lines);
    }

    [Fact]
    public void Events_take_and_drop_lua_handlers()
    {
        var result = _env.DoString("""
            local p = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe()
            local sum = 0
            local h = p.Ticked:Add(function(n) sum = sum + n end)
            p:Tick(2) p:Tick(3)
            local during = p.TickedHandlers
            p.Ticked:Remove(h)
            p:Tick(100)
            return sum, during, p.TickedHandlers
            """);
        Assert.Equal([5L, 1L, 0L], result.Select(Convert.ToInt64));
    }

    [Fact]
    public void Byte_arrays_cross_as_binary_safe_strings_both_ways()
    {
        var result = _env.DoString("""
            local T = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe
            local raw = T.Raw()
            local p = T()
            return type(raw), #raw, raw == '\0\255A\0', T.Hex('\0\255\1'), p.Payload == '\0\1\2\255'
            """);
        Assert.Equal(["string", 4L, true, "00FF01", true], result);
    }

    [Fact]
    public void A_native_exception_reaches_the_script_as_its_message()
    {
        var result = _env.DoString("local ok, e = pcall(clr.Trellis.Lua.Tests.Fixtures.BridgeProbe.Fail) return ok, e");
        Assert.Equal([false, "probe failed on purpose"], result);
    }

    // A write, then what reads back, or "error:" and part of the message the script catches.
    [Theory]
    [InlineData("p.Count = 12", "p.Count", "12")]
    [InlineData("p.Count = 3.0", "p.Count", "3")]
    [InlineData("p.Count = 3.7", "", "error:no integer representation")]
    [InlineData("p.Count = 'x'", "", "error:a string cannot be a Int32")]
    [InlineData("p.Count = nil", "", "error:cannot set nil")]
    [InlineData("p.Count = 2^40", "", "error:does not fit")]
    [InlineData("p.Name = 5", "p.Name", "5")]
    [InlineData("p.Name = 2.5", "p.Name", "2.5")]
    [InlineData("p.Name = nil", "tostring(p.Name)", "nil")]
    [InlineData("p.Name = true", "", "error:a boolean cannot be a String")]
    [InlineData("p.Payload = '\\0\\1'", "#p.Payload", "2")]
    [InlineData("p.Nope = 1", "", "error:")]
    [InlineData("p:Add('a', 'b')", "", "error:")]
    [InlineData("clr.Trellis.Lua.Tests.Fixtures.BridgeProbe(1, 2, 3)", "", "error:")]
    public void Member_writes_follow_lua_rules_and_errors_are_strings(string write, string read, string expected)
    {
        var result = _env.DoString($"local p = clr.Trellis.Lua.Tests.Fixtures.BridgeProbe() local ok, e = pcall(function() {write} end) if not ok then return 'error:' .. type(e) .. ':' .. e end return tostring({read})");
        var text = (string)result[0]!;
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            Assert.StartsWith("error:string:", text);
            Assert.Contains(expected[6..], text);
            Assert.DoesNotContain("A .NET exception", text);
        }
        else Assert.Equal(expected, text);
    }

    [Fact]
    public void A_lua_error_reaching_native_code_carries_message_and_traceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.DoString("local function inner() error('deep trouble') end inner()", "probe"));
        Assert.Contains("deep trouble", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("inner", e.Message);

        // The same through a Lua function turned into a delegate and called by native code.
        var f = (LuaFunction)Eval("return function() error('from callback') end")!;
        var call = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Contains("from callback", call.Message);
        Assert.Contains("stack traceback", call.Message);
    }

    [Fact]
    public void Call_method_reports_missing_functions_and_restores_the_stack()
    {
        var fwk = (LuaTable)Eval("""
            local t = { log = {} }
            function t:add(a, b) table.insert(self.log, a .. b) return self end
            t.broken = function() error('inside') end
            return setmetatable(t, { __index = function(_, k) if k == 'trap' then error('index trap') end end })
            """)!;
        var top = _env.State.GetTop();
        Assert.Same(fwk.GetType(), _env.CallMethod(fwk, "add", true, "x", 1.5f)!.GetType());
        Assert.Equal("x1.5", ((LuaTable)fwk["log"])[1]);
        Assert.Equal("no such function missing", Assert.Throws<MissingMethodException>(() => _env.CallMethod(fwk, "missing", false)).Message);
        Assert.Contains("index trap", Assert.Throws<LuaScriptException>(() => _env.CallMethod(fwk, "trap", false)).Message);
        Assert.Contains("inside", Assert.Throws<LuaScriptException>(() => _env.CallMethod(fwk, "broken", false)).Message);
        Assert.Equal(top, _env.State.GetTop());
    }

    [Fact]
    public void Dropped_handles_are_released_by_maintenance()
    {
        _env.DoString("collected = false");
        HoldAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (var i = 0; i < 10_000 && !(bool)Eval("return collected")!; i++) _env.Maintenance();
        Assert.True((bool)Eval("return collected")!);
    }

    private void HoldAndDrop()
    {
        // Only native code holds the table; the Lua side forgets it at once.
        var table = (LuaTable)Eval("return setmetatable({}, { __gc = function() collected = true end })")!;
        Assert.NotNull(table);
    }

    [Fact]
    public void Compile_uses_the_given_environment_and_runs_nothing()
    {
        var env = _env.NewTable();
        env["x"] = 41L;
        var f = _env.Compile("ran = true return x + 1"u8.ToArray(), "probe.lua", env);
        Assert.Null(_env.GetGlobal("ran"));
        Assert.Equal(42L, f.Call()[0]);
        Assert.Equal(true, env["ran"]);
        Assert.Null(_env.GetGlobal("ran"));
        Assert.Contains("probe.lua", Assert.Throws<LuaScriptException>(() => _env.Compile("return +"u8.ToArray(), "probe.lua")).Message);
    }

    [Fact]
    public void Preloaded_modules_and_searchers_take_part_in_require()
    {
        _env.Preload("present", static L =>
        {
            var state = KeraLua.Lua.FromIntPtr(L);
            state.NewTable();
            state.PushString("yes");
            state.SetField(-2, "here");
            return 1;
        }, "luaopen_present");
        _env.Preload("absent", null, "luaopen_absent");
        var asked = new List<string>();
        _env.AddSearcher(name =>
        {
            asked.Add(name);
            return name == "found.mod" ? new LuaSource("return { v = 7 }"u8.ToArray(), "@found/mod.lua") : null;
        });
        Assert.Equal("yes", Eval("return require('present').here"));
        Assert.Contains("luaopen_absent", Assert.Throws<LuaScriptException>(() => _env.DoString("require('absent')")).Message);
        Assert.Equal(7L, Eval("return coroutine.wrap(function() return require('found.mod').v end)()"));
        var missing = Assert.Throws<LuaScriptException>(() => _env.DoString("require('nowhere.mod')")).Message;
        Assert.Contains("no file for 'nowhere.mod' in the script search list", missing);
        Assert.Equal(["found.mod", "nowhere.mod"], asked);
    }
}
