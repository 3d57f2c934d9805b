using System.Runtime.InteropServices;

namespace Trellis.Lua.Binding;

/// <summary>The few Lua C API calls generated bindings make, bound directly. Calls that never allocate (so never run
/// the collector and its finalisers, which call back into managed code) skip the GC transition.</summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int MultipleResults = -1;

    // LUAI_MAXSTACK is 1,000,000, so the registry pseudo-index is -1,001,000 and upvalue n sits just below it.
    public const int RegistryIndex = -1000000 - 1000;

    public static int UpvalueIndex(int n) => RegistryIndex - n;

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    // A number converts to a string in place (which may allocate), so this one keeps the transition.
    [LibraryImport(Library)]
    public static partial byte* lua_tolstring(IntPtr L, int index, nuint* len);

    [LibraryImport(Library)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int index);

    // A raw read runs no metamethod and allocates nothing.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int index, int n);

    // The calls below run Lua code, allocate or close slots: they keep the transition.
    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    [LibraryImport(Library)]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_toclose(IntPtr L, int index);
}
