using BenchmarkDotNet.Attributes;
using Trellis.Lua;

namespace Trellis.Bench;

/// <summary>
/// What a script pays per native call, property read and property write through the bridge (every one passes the
/// bridge's protected call, which keeps native errors from breaking the host), against the same loop calling a
/// plain Lua function.
/// </summary>
[MemoryDiagnoser]
public class BridgeCallBench
{
    private const int Calls = 10_000;

    private LuaEnv _env = null!;
    private NLua.LuaFunction _plain = null!;
    private NLua.LuaFunction _call = null!;
    private NLua.LuaFunction _get = null!;
    private NLua.LuaFunction _set = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _plain = Loop("local function f(s) return s end", "f('a/b')");
        _call = Loop("local P = clr.System.IO.Path", "P.GetFileName('a/b')");
        _get = Loop("local o = clr.System.Text.StringBuilder('abc')", "local _ = o.Length");
        _set = Loop("local o = clr.System.Text.StringBuilder('abc')", "o.Capacity = 64");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? PlainLuaCall() => _plain.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? NativeStaticCall() => _call.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? NativePropertyRead() => _get.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? NativePropertyWrite() => _set.Call();

    private NLua.LuaFunction Loop(string setup, string body) =>
        (NLua.LuaFunction)_env.DoString($"{setup} return function() for i = 1, {Calls} do {body} end end")[0]!;
}
