using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>The options table of json.encode and json.dump.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray)
{
    public static JsonEncodeOptions Read(LuaState lua, int index)
    {
        if (lua.IsNoneOrNil(index))
            return default;
        if (!lua.IsTable(index))
            throw new LuaModuleException($"bad argument #{index} (options table expected, got {ModuleCall.TypeName(lua, index)})");
        return new JsonEncodeOptions(Flag(lua, index, "pretty"), Flag(lua, index, "sort_keys"), Flag(lua, index, "empty_table_as_array"));
    }

    private static bool Flag(LuaState lua, int table, string name)
    {
        lua.PushString(name);
        lua.RawGet(table);
        bool on = lua.ToBoolean(-1);
        lua.Pop(1);
        return on;
    }
}
