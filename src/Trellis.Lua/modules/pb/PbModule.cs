using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

public static class PbModule
{
    public static int Open(IntPtr luaState)
    {
        LuaState.FromIntPtr(luaState).NewTable();
        return 1;
    }
}
