using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Lua;

namespace Trellis.Bench;

/// <summary>
/// One call from Lua into native code, three ways: a hand-written lua_CFunction doing the same work (the floor),
/// the generated binding, and the reflective bridge. Two calls: a static method with two numbers
/// (DateTime.DaysInMonth) and an instance property read (AudioSource.Volume). For the property the floor is a raw
/// __index function that checks the key and reads the object (what `src.Volume` has to do); PropertyRawCall is a
/// plain function call with the object as argument, for reference. The raw functions are KeraLua delegates, as a
/// host would write them; the *RawDirect ones do the same work as unmanaged entry points calling the C API without
/// GC transitions (how the generated entries are built), with no argument checks and no error path. Each invocation
/// runs a Lua loop of <see cref="Calls"/> calls, so the reported time is per call.
/// </summary>
public partial class BindingCallBench
{
    private const int Calls = 1000;

    private static readonly LuaFunction RawDays = RawDaysInMonth;
    private static readonly LuaFunction RawVolume = RawVolumeRead;
    private static readonly LuaFunction RawIndex = RawVolumeIndex;
    private static int s_sourceId;
    private static Dictionary<int, object> s_objects = null!;

    private LuaEnv _generated = null!;
    private LuaEnv _reflective = null!;
    private AudioSource _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The generated bindings register when the system's assembly loads.
        RuntimeHelpers.RunModuleConstructor(typeof(KQLuaEnv).Module.ModuleHandle);
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
        _source.Volume = 0.5f;
        _generated = Make(true);
        _reflective = Make(false);
        var translator = typeof(NLua.Lua).GetField("_translator", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_generated.Interpreter)!;
        s_objects = (Dictionary<int, object>)translator.GetType().GetField("_objects", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(translator)!;
        s_sourceId = s_objects.First(p => ReferenceEquals(p.Value, _source)).Key;
        if (Static(_generated, "direct") != 29 * Calls || Property(_generated, "direct") != 0.5 * Calls)
            throw new InvalidOperationException("a direct floor gives a wrong sum");
        if (Static(_generated, "raw") != 29 * Calls || Static(_generated, "bound") != 29 * Calls || Static(_reflective, "bound") != 29 * Calls)
            throw new InvalidOperationException("the static call gives a wrong sum");
        if (Property(_generated, "raw") != 0.5 * Calls || Property(_generated, "rawcall") != 0.5 * Calls || Property(_generated, "bound") != 0.5 * Calls || Property(_reflective, "bound") != 0.5 * Calls)
            throw new InvalidOperationException("the property read gives a wrong sum");
    }

    private LuaEnv Make(bool generated)
    {
        var env = new LuaEnv(generated);
        env.State.Register("raw_days", RawDays);
        env.State.Register("raw_volume", RawVolume);
        env.State.Register("raw_index", RawIndex);
        unsafe
        {
            lua_pushcclosure(env.State.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DirectDaysInMonth, 0);
            lua_setglobal(env.State.Handle, "direct_days"u8);
            lua_pushcclosure(env.State.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DirectVolumeIndex, 0);
            lua_setglobal(env.State.Handle, "direct_index"u8);
        }
        env.Interpreter["src"] = _source;
        env.DoString($$"""
            local days, src, raw_days, raw_volume = clr.System.DateTime.DaysInMonth, src, raw_days, raw_volume
            local direct_days = direct_days
            local raw_src = setmetatable({}, { __index = raw_index })
            local direct_src = setmetatable({}, { __index = direct_index })
            local n = {{Calls}}
            loops = {
                static_raw = function() local s = 0 for i = 1, n do s = s + raw_days(2024, 2) end return s end,
                static_direct = function() local s = 0 for i = 1, n do s = s + direct_days(2024, 2) end return s end,
                property_direct = function() local s = 0 for i = 1, n do s = s + direct_src.Volume end return s end,
                static_bound = function() local s = 0 for i = 1, n do s = s + days(2024, 2) end return s end,
                property_raw = function() local s = 0 for i = 1, n do s = s + raw_src.Volume end return s end,
                property_rawcall = function() local s = 0 for i = 1, n do s = s + raw_volume(src) end return s end,
                property_bound = function() local s = 0 for i = 1, n do s = s + src.Volume end return s end,
            }
            """);
        return env;
    }

    private static double Static(LuaEnv env, string kind) => Convert.ToDouble(env.DoString($"return loops.static_{kind}()")[0]);

    private static double Property(LuaEnv env, string kind) => Convert.ToDouble(env.DoString($"return loops.property_{kind}()")[0]);

    [GlobalCleanup]
    public void Cleanup()
    {
        _generated.Dispose();
        _reflective.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double StaticRaw() => Static(_generated, "raw");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double StaticRawDirect() => Static(_generated, "direct");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double StaticGenerated() => Static(_generated, "bound");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double StaticReflective() => Static(_reflective, "bound");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyRaw() => Property(_generated, "raw");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyRawDirect() => Property(_generated, "direct");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyRawCall() => Property(_generated, "rawcall");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyGenerated() => Property(_generated, "bound");

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PropertyReflective() => Property(_reflective, "bound");

    // The floor: read two integers, call, push the result.
    private static int RawDaysInMonth(IntPtr L)
    {
        var state = KeraLua.Lua.FromIntPtr(L);
        state.PushInteger(DateTime.DaysInMonth((int)state.ToInteger(1), (int)state.ToInteger(2)));
        return 1;
    }

    // The floor: find the object behind the userdata, read the property, push it.
    private static unsafe int RawVolumeRead(IntPtr L)
    {
        var state = KeraLua.Lua.FromIntPtr(L);
        var block = (int*)state.ToUserData(1);
        state.PushNumber(((AudioSource)s_objects[*block]).Volume);
        return 1;
    }

    // The floor of `obj.Volume`: an __index that checks the key's bytes, finds the object and pushes the value.
    private static unsafe int RawVolumeIndex(IntPtr L)
    {
        nuint length;
        var key = lua_tolstring(L, 2, &length);
        if (!new ReadOnlySpan<byte>(key, (int)length).SequenceEqual("Volume"u8)) return 0;
        lua_pushnumber(L, ((AudioSource)s_objects[s_sourceId]).Volume);
        return 1;
    }

    // The same two as unmanaged entry points on the bare C API.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int DirectDaysInMonth(IntPtr L)
    {
        direct_pushinteger(L, DateTime.DaysInMonth((int)direct_tointegerx(L, 1, null), (int)direct_tointegerx(L, 2, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int DirectVolumeIndex(IntPtr L)
    {
        nuint length;
        var key = direct_tolstring(L, 2, &length);
        if (!new ReadOnlySpan<byte>(key, (int)length).SequenceEqual("Volume"u8)) return 0;
        direct_pushnumber(L, ((AudioSource)s_objects[s_sourceId]).Volume);
        return 1;
    }

    [LibraryImport("lua54")]
    private static unsafe partial byte* lua_tolstring(IntPtr L, int index, nuint* len);

    [LibraryImport("lua54")]
    private static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport("lua54")]
    private static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [LibraryImport("lua54")]
    private static partial void lua_setglobal(IntPtr L, ReadOnlySpan<byte> name);

    // A string key converts nothing and a number push allocates nothing, so these skip the transition.
    [LibraryImport("lua54", EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static unsafe partial byte* direct_tolstring(IntPtr L, int index, nuint* len);

    [LibraryImport("lua54", EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    private static partial void direct_pushnumber(IntPtr L, double n);

    [LibraryImport("lua54", EntryPoint = "lua_pushinteger"), SuppressGCTransition]
    private static partial void direct_pushinteger(IntPtr L, long n);

    [LibraryImport("lua54", EntryPoint = "lua_tointegerx"), SuppressGCTransition]
    private static unsafe partial long direct_tointegerx(IntPtr L, int index, int* isnum);
}
