using System.Runtime.InteropServices;

namespace Trellis.Lua.Binding;

/// <summary>What generated entry points of one environment need: its object handles (userdata hold an index into
/// them) and its way of pushing an object. Reached through the entry point's first upvalue.</summary>
public sealed class BindingContext : IDisposable
{
    private readonly Dictionary<int, object> _objects;
    private readonly Action<KeraLua.Lua, object> _push;
    private readonly KeraLua.Lua _main;
    private readonly HashSet<Type> _pushedTypes = new();
    private GCHandle _handle;

    internal BindingContext(Dictionary<int, object> objects, Action<KeraLua.Lua, object> push, KeraLua.Lua main)
    {
        _objects = objects;
        _push = push;
        _main = main;
        _handle = GCHandle.Alloc(this);
    }

    /// <summary>Registry reference of the Lua function that readies an object's metatable (0 when none).</summary>
    internal int EnsureRef { get; set; }

    /// <summary>Registry reference of the metatable whose __close raises the error an entry left behind.</summary>
    internal int RaiseRef { get; set; }

    /// <summary>The value of the first upvalue of every entry point.</summary>
    internal IntPtr Pointer => GCHandle.ToIntPtr(_handle);

    /// <summary>The CLR object of the userdata at <paramref name="index"/>, or null when the value is none.</summary>
    public unsafe object? ObjectAt(IntPtr L, int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.TypeUserData) return null;
        var block = (int*)LuaApi.lua_touserdata(L, index);
        return block != null && _objects.TryGetValue(*block, out var o) ? o : null;
    }

    /// <summary>Pushes a CLR object as the reflective bridge does (one userdata per object).</summary>
    public void Push(IntPtr L, object value)
    {
        var state = L == _main.Handle ? _main : KeraLua.Lua.FromIntPtr(L);
        _push(state, value);
        // Objects pushed here skip the bridge's result conversion, so the first one of each type readies its
        // metatable (strict setter, generated members) before a script can write to it.
        if (EnsureRef == 0 || !_pushedTypes.Add(value.GetType())) return;
        state.RawGetInteger(KeraLua.LuaRegistry.Index, EnsureRef);
        state.PushCopy(-2);
        if (state.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) state.Pop(1);
    }

    public void Dispose()
    {
        if (_handle.IsAllocated) _handle.Free();
    }
}
