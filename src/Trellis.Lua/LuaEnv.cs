using System.Reflection;
using System.Text;
using KeraLua;
using NLua;
using NLua.Exceptions;
using Trellis.Lua.Binding;
using LuaNative = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua;

/// <summary>
/// One Lua 5.4 environment with reflective access to the CLR: the global table `clr` reaches every public type by its
/// full name, byte arrays cross as strings, native exceptions reach scripts as string errors, and every Lua error that
/// reaches native code is a <see cref="LuaScriptException"/> whose message holds the Lua message and a traceback.
/// Main thread only.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    /// <summary>The start of the message when a called field is not a function; the name follows.</summary>
    public const string NoSuchFunction = "no such function ";

    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly Dictionary<IntPtr, LuaEnv> ByState = new();

    // Native callbacks live in static fields so the collector never frees what Lua holds pointers to.
    private static readonly LuaNative FindFunction = Find;
    private static readonly LuaNative BytesToStringFunction = BytesToString;
    private static readonly LuaNative ErrorTextFunction = ErrorText;
    private static readonly LuaNative TracebackFunction = Traceback;
    private static readonly LuaNative SearchFunction = Search;
    private static readonly LuaNative LogInfoFunction = LogInfo;
    private static readonly LuaNative SetMemberFunction = SetMember;
    private static readonly LuaNative NestedFunction = Nested;
    private static readonly LuaNative ProtectFunction = Protect;
    private static readonly LuaNative ForgetDelegateMethodFunction = ForgetDelegateMethod;
    private static readonly LuaNative BindFunction = Bind;

    private readonly NLua.Lua _lua;
    private readonly NLuaInternals _internals;
    private readonly List<LuaNative> _openers = new();
    private readonly List<Func<string, LuaSource?>> _finders = new();
    private readonly int _getFieldRef;
    private readonly BindingContext _bindings;
    private bool _disposed;

    /// <summary>A new environment; <paramref name="generatedBindings"/> false leaves every type to reflective access
    /// (for comparing the two paths).</summary>
    public LuaEnv(bool generatedBindings = true)
    {
        _lua = new NLua.Lua();
        State.Encoding = Utf8;
        _lua.UseTraceback = true;
        _lua.LoadCLRPackage();
        _internals = new NLuaInternals(_lua);
        lock (ByState) ByState[State.Handle] = this;
        _bindings = new BindingContext(_internals.Objects, _internals.Push, State);
        RunBridge(generatedBindings);
        _getFieldRef = CompileRef("return function(t, k) return t[k] end");
    }

    /// <summary>The NLua interpreter (conversions, handles, delegates).</summary>
    public NLua.Lua Interpreter => _lua;

    /// <summary>The raw Lua state.</summary>
    public LuaState State => _lua.State;

    /// <summary>Runs a chunk and returns its results as CLR values.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        var top = State.GetTop();
        try
        {
            if (State.LoadBuffer(Utf8.GetBytes(code), chunkName) != LuaStatus.OK) throw PopError(chunkName);
            return CallTop(0, -1, chunkName);
        }
        finally { State.SetTop(top); }
    }

    /// <summary>Compiles source without running it; <paramref name="env"/> (when given) becomes the chunk's _ENV.</summary>
    public NLua.LuaFunction Compile(byte[] source, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var top = State.GetTop();
        try
        {
            if (State.LoadBuffer(source, chunkName) != LuaStatus.OK) throw PopError(chunkName);
            if (env != null)
            {
                _lua.Push(env);
                // A main chunk has exactly one upvalue, _ENV.
                if (State.SetUpValue(-2, 1) == null) State.Pop(1);
            }
            return (NLua.LuaFunction)_internals.GetObject(State, -1)!;
        }
        finally { State.SetTop(top); }
    }

    public LuaTable NewTable()
    {
        var top = State.GetTop();
        State.NewTable();
        var table = (LuaTable)_internals.GetObject(State, -1)!;
        State.SetTop(top);
        return table;
    }

    /// <summary>A global value as a CLR value (tables and functions as handles).</summary>
    public object? GetGlobal(string name)
    {
        var top = State.GetTop();
        State.GetGlobal(name);
        var value = _internals.GetObject(State, -1);
        State.SetTop(top);
        return value;
    }

    /// <summary>
    /// Calls <c>self[name]</c> as a method (self first, then <paramref name="args"/>) under the traceback handler.
    /// Reading the field may fail (a Lua error); a field that is not a function fails with "no such function " + name.
    /// Returns the first result when <paramref name="wantResult"/>, else null. The stack is left as it was.
    /// </summary>
    public object? CallMethod(LuaTable self, string name, bool wantResult, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(self);
        var top = State.GetTop();
        try
        {
            State.RawGetInteger(LuaRegistry.Index, _getFieldRef);
            _lua.Push(self);
            PushUtf8(State, name);
            CallTop(2, 1, name);
            if (State.Type(-1) != LuaType.Function) throw new MissingMethodException(NoSuchFunction + name);
            _lua.Push(self);
            foreach (var arg in args) PushValue(arg);
            var results = CallTop(1 + args.Length, wantResult ? 1 : 0, name);
            return wantResult ? results[0] : null;
        }
        finally { State.SetTop(top); }
    }

    /// <summary>Indexes the public types of the assemblies loaded so far for `clr`, which otherwise happens at the
    /// first lookup; call it on a worker ahead of the scripts. Any thread.</summary>
    public static void IndexLoadedTypes() => ClrTypeIndex.IndexLoaded();

    /// <summary>Makes an assembly's extension methods callable as methods of the objects they extend (types are
    /// found by `clr` either way).</summary>
    public void ImportAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var top = State.GetTop();
        try
        {
            State.GetGlobal("luanet");
            State.GetField(-1, "load_assembly");
            PushUtf8(State, assembly.FullName ?? assembly.GetName().Name ?? "");
            CallTop(1, 0, "load_assembly");
        }
        finally { State.SetTop(top); }
    }

    /// <summary>Registers a builtin module under <paramref name="name"/> in package.preload; a missing opener makes
    /// only that module's require fail.</summary>
    public void Preload(string name, LuaNative? opener, string entryName)
    {
        var top = State.GetTop();
        try
        {
            State.GetGlobal("package");
            State.GetField(-1, "preload");
            if (opener != null)
            {
                _openers.Add(opener);
                State.PushCFunction(opener);
            }
            else
            {
                var message = $"the script library has no entry '{entryName}' for module '{name}'";
                State.LoadBuffer(Utf8.GetBytes($"error({Quote(message)}, 2)"), "=" + name);
            }
            State.SetField(-2, name);
        }
        finally { State.SetTop(top); }
    }

    /// <summary>
    /// Adds a searcher right after the preload searcher (before Lua's own file searchers). The finder returns the
    /// module's source or null; its exceptions become the require's error.
    /// </summary>
    public void AddSearcher(Func<string, LuaSource?> finder)
    {
        ArgumentNullException.ThrowIfNull(finder);
        _finders.Add(finder);
        var top = State.GetTop();
        try
        {
            const string glue = """
                local raw, id = ...
                local function check(ok, a, b)
                    if not ok then error(a, 0) end
                    return a, b
                end
                table.insert(package.searchers, 2, function(name) return check(raw(name, id)) end)
                """;
            if (State.LoadBuffer(Utf8.GetBytes(glue), "=searcher") != LuaStatus.OK) throw PopError("searcher");
            State.PushCFunction(SearchFunction);
            State.PushInteger(_finders.Count - 1);
            CallTop(2, 0, "searcher");
        }
        finally { State.SetTop(top); }
    }

    /// <summary>Per-frame upkeep: releases handles native code has dropped and steps the Lua collector.</summary>
    public void Maintenance()
    {
        _internals.ReleaseCollectedHandles(State);
        State.GarbageCollector(LuaGC.Step, 0);
    }

    /// <summary>Bytes Lua holds, in kilobytes (diagnostics).</summary>
    public int MemoryKb => State.GarbageCollector(LuaGC.Count, 0);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (ByState) ByState.Remove(State.Handle);
        _lua.Dispose();
        _bindings.Dispose();
    }

    private void PushValue(object? value)
    {
        switch (value)
        {
            case null: State.PushNil(); break;
            case string s: PushUtf8(State, s); break;
            case byte[] b: State.PushBuffer(b); break;
            case float f: State.PushNumber(f); break;
            case double d: State.PushNumber(d); break;
            case int i: State.PushInteger(i); break;
            case long l: State.PushInteger(l); break;
            case bool b: State.PushBoolean(b); break;
            default: _lua.Push(value); break;
        }
    }

    // Calls the function below its nargs arguments under the traceback handler; the results stay on the stack and
    // are also returned as CLR values.
    private object?[] CallTop(int nargs, int nresults, string what)
    {
        var functionIndex = State.GetTop() - nargs;
        State.PushCFunction(TracebackFunction);
        State.Insert(functionIndex);
        if (State.PCall(nargs, nresults, functionIndex) != LuaStatus.OK) throw PopError(what);
        State.Remove(functionIndex);
        var count = State.GetTop() - functionIndex + 1;
        var results = new object?[Math.Max(count, 0)];
        for (var i = 0; i < results.Length; i++) results[i] = _internals.GetObject(State, functionIndex + i);
        return results;
    }

    private LuaScriptException PopError(string source)
    {
        var message = DescribeError(State, -1);
        State.Pop(1);
        return new LuaScriptException(message, source);
    }

    private int CompileRef(string code)
    {
        var top = State.GetTop();
        if (State.LoadBuffer(Utf8.GetBytes(code), "=bridge") != LuaStatus.OK) throw PopError("bridge");
        CallTop(0, 1, "bridge");
        return State.Ref(LuaRegistry.Index);
    }

    private void RunBridge(bool generatedBindings)
    {
        var top = State.GetTop();
        try
        {
            if (State.LoadBuffer(Script("bridge.lua"), "=bridge") != LuaStatus.OK) throw PopError("bridge");
            State.NewTable();
            SetFunction("find", FindFunction);
            SetFunction("bytes_to_string", BytesToStringFunction);
            SetFunction("error_text", ErrorTextFunction);
            SetFunction("log_info", LogInfoFunction);
            SetFunction("set_member", SetMemberFunction);
            SetFunction("nested", NestedFunction);
            SetFunction("protect", ProtectFunction);
            SetFunction("forget_delegate_method", ForgetDelegateMethodFunction);
            _lua.Push(Array.Empty<byte>());
            CallTop(2, 1, "bridge");
            if (generatedBindings) InstallGenerated();
        }
        finally { State.SetTop(top); }
    }

    // The bridge's hooks are on top of the stack.
    private unsafe void InstallGenerated()
    {
        if (State.LoadBuffer(Script("fastpath.lua"), "=fastpath") != LuaStatus.OK) throw PopError("fastpath");
        State.Insert(-2);
        State.NewTable();
        SetFunction("bind", BindFunction);
        LuaApi.lua_pushlightuserdata(State.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaArgs.Index);
        State.SetField(-2, "index");
        CallTop(2, 3, "fastpath");
        _bindings.RaiseRef = State.Ref(LuaRegistry.Index);
        _bindings.EnsureRef = State.Ref(LuaRegistry.Index);
        var register = State.GetTop();
        foreach (var type in GeneratedBindings.All)
        {
            State.PushCopy(register);
            PushUtf8(State, type.Type.AssemblyQualifiedName ?? type.Type.FullName ?? type.Type.Name);
            PushUtf8(State, type.Type.FullName ?? type.Type.Name);
            PushUtf8(State, type.Type.Name);
            State.NewTable();
            foreach (var kind in Enum.GetValues<BindingKind>())
            {
                State.NewTable();
                foreach (var (entryKind, name, entry) in type.Entries)
                {
                    if (entryKind != kind) continue;
                    PushUtf8(State, name);
                    LuaApi.lua_pushlightuserdata(State.Handle, entry);
                    State.RawSet(-3);
                }
                State.SetField(-2, SideField(kind));
            }
            PushSet(type.Members);
            State.SetField(-2, "members");
            PushSet(type.ReadOnly);
            State.SetField(-2, "readonly");
            CallTop(4, 0, "fastpath");
        }
    }

    private static string SideField(BindingKind kind) => kind switch
    {
        BindingKind.Getter => "getters",
        BindingKind.Setter => "setters",
        BindingKind.Method => "methods",
        BindingKind.StaticGetter => "sgetters",
        BindingKind.StaticSetter => "ssetters",
        _ => "smethods",
    };

    private void PushSet(IReadOnlyList<string> names)
    {
        State.NewTable();
        foreach (var name in names)
        {
            PushUtf8(State, name);
            State.PushBoolean(true);
            State.RawSet(-3);
        }
    }

    private static byte[] Script(string name)
    {
        using var stream = typeof(LuaEnv).Assembly.GetManifestResourceStream("Trellis.Lua." + name)
            ?? throw new InvalidOperationException($"the Lua bridge script {name} is missing from Trellis.Lua");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private void SetFunction(string name, LuaNative function)
    {
        State.PushCFunction(function);
        State.SetField(-2, name);
    }

    internal static LuaEnv? EnvOf(LuaState state)
    {
        lock (ByState) return ByState.GetValueOrDefault(state.MainThread.Handle);
    }

    internal string DescribeError(LuaState state, int index)
    {
        if (state.Type(index) == LuaType.String) return ToUtf8(state, index);
        var value = _internals.GetObject(state, index);
        return value is Exception e ? ExceptionText(e) : value?.ToString() ?? "(error object is nil)";
    }

    /// <summary>The message a script sees for a native exception.</summary>
    public static string ExceptionText(Exception e)
    {
        while (e.InnerException != null && e is LuaScriptException or TargetInvocationException) e = e.InnerException;
        return e.Message;
    }

    internal static string ToUtf8(LuaState state, int index) => Utf8.GetString(state.ToBuffer(index, false) ?? []);

    internal static void PushUtf8(LuaState state, string text) => state.PushBuffer(Utf8.GetBytes(text));

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    // Native callbacks: they never raise Lua errors themselves (no long jumps through managed frames); failures go
    // back as values and the Lua side raises them.

    private static int Find(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var name = ToUtf8(state, 1);
        var type = ClrTypeIndex.FindType(name);
        if (type != null)
        {
            PushUtf8(state, "type");
            PushUtf8(state, type.Assembly.FullName ?? type.Assembly.GetName().Name ?? "");
            return 2;
        }
        if (ClrTypeIndex.IsNamespace(name))
        {
            PushUtf8(state, "namespace");
            return 1;
        }
        state.PushNil();
        return 1;
    }

    private static int BytesToString(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        if (env?._internals.GetObject(state, 1) is byte[] bytes) state.PushBuffer(bytes);
        else state.PushNil();
        return 1;
    }

    private static int ErrorText(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        PushUtf8(state, env == null ? "(unknown error)" : env.DescribeError(state, 1));
        return 1;
    }

    // (object, key, value) -> nothing when the writer should fall back to NLua, true when written, false + message.
    private static int SetMember(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        if (env == null || state.Type(2) != LuaType.String) return 0;
        var outcome = StrictSetter.TrySet(state, env._internals.GetObject(state, 1), 3, ToUtf8(state, 2), out var error);
        switch (outcome)
        {
            case StrictSetter.Outcome.Done:
                state.PushBoolean(true);
                return 1;
            case StrictSetter.Outcome.Failed:
                state.PushBoolean(false);
                PushUtf8(state, error ?? "cannot set the member");
                return 2;
            default:
                return 0;
        }
    }

    // (f, ...) -> true and f's results, or false and its error. NLua raises its errors with lua_error from inside
    // managed callbacks; the longjmp skips their frames and leaves the thread's frame chain pointing at dead stack
    // until a managed frame below it returns. Catching it here, in a managed frame of our own, means that frame's
    // return restores the chain before any other managed code (a stack walk, the next callback) runs.
    private static int Protect(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var ok = state.PCall(state.GetTop() - 1, -1, 0) == LuaStatus.OK;
        state.PushBoolean(ok);
        state.Insert(1);
        return state.GetTop();
    }

    // (entry, fallback, ...) -> the generated entry as a C closure; its upvalues are the environment's binding
    // context, the reflective fallback and the rest of the arguments.
    private static int Bind(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        if (env == null) return 0;
        var entry = state.ToUserData(1);
        state.PushLightUserData(env._bindings.Pointer);
        state.Replace(1);
        LuaApi.lua_pushcclosure(L, entry, state.GetTop());
        return 1;
    }

    // (class, name) -> the full name and assembly of its public nested type of that name, or nothing.
    private static int Nested(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        if (env == null || state.Type(2) != LuaType.String) return 0;
        if (env._internals.GetObject(state, 1) is not ProxyType proxy) return 0;
        var type = proxy.UnderlyingSystemType.GetNestedType(ToUtf8(state, 2), BindingFlags.Public);
        if (type?.FullName == null) return 0;
        PushUtf8(state, type.FullName);
        PushUtf8(state, type.Assembly.FullName ?? "");
        return 2;
    }

    // (object or class, method name): NLua converts a script function to a delegate argument only when a method's
    // overloads are first matched, and its cached method passes the bare function the next time, so the call fails.
    // A method that takes a delegate is dropped from the member cache after each access and matched afresh.
    private static int ForgetDelegateMethod(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        if (env == null || state.Type(2) != LuaType.String) return 0;
        var target = env._internals.GetObject(state, 1);
        var type = target is ProxyType proxy ? proxy.UnderlyingSystemType : target?.GetType();
        var name = ToUtf8(state, 2);
        var forget = type != null && DelegateMethods.Take(type, name);
        if (forget) env._internals.ForgetMember(type!, name);
        state.PushBoolean(forget);
        return 1;
    }

    private static int LogInfo(IntPtr L)
    {
        Trellis.Engine.Log.Info(ToUtf8(LuaState.FromIntPtr(L), 1));
        return 0;
    }

    private static int Traceback(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var env = EnvOf(state);
        var message = env == null ? ToUtf8(state, 1) : env.DescribeError(state, 1);
        state.Traceback(state, message, 1);
        return 1;
    }

    private static int Search(IntPtr L)
    {
        var state = LuaState.FromIntPtr(L);
        var name = ToUtf8(state, 1);
        var id = (int)state.ToInteger(2);
        var env = EnvOf(state);
        LuaSource? source;
        try
        {
            source = env?._finders[id](name);
        }
        catch (Exception e)
        {
            state.PushBoolean(false);
            PushUtf8(state, $"error loading module '{name}': {ExceptionText(e)}");
            return 2;
        }
        if (source == null)
        {
            state.PushBoolean(true);
            PushUtf8(state, $"\n\tno file for '{name}' in the script search list");
            return 2;
        }
        if (state.LoadBuffer(source.Text, source.ChunkName) != LuaStatus.OK)
        {
            var message = ToUtf8(state, -1);
            state.Pop(1);
            state.PushBoolean(false);
            PushUtf8(state, $"error loading module '{name}' from '{source.ChunkName}':\n\t{message}");
            return 2;
        }
        state.PushBoolean(true);
        state.Insert(-2);
        PushUtf8(state, source.ChunkName);
        return 3;
    }
}
