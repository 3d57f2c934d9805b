using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

public static class ProtocModule
{
    public static int Open(IntPtr luaState)
    {
        LuaState.FromIntPtr(luaState).NewTable();
        return 1;
    }
}
