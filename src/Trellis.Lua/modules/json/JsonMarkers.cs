using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Registry entries of the json module: the kind marker metatables and the member order of decoded objects.</summary>
internal static class JsonMarkers
{
    public const string KindField = "__jsontype";
    public const string ObjectMetatable = "trellis.json.object";
    public const string ArrayMetatable = "trellis.json.array";
    // Weak-keyed: decoded object -> array of its member names in document order.
    public const string OrderTable = "trellis.json.order";

    public enum Kind { None, Object, Array }

    /// <summary>Pushes the shared marker metatable for kind, creating it on first use.</summary>
    public static void PushMetatable(LuaState lua, Kind kind)
    {
        string name = kind == Kind.Array ? ArrayMetatable : ObjectMetatable;
        if (lua.NewMetaTable(name))
        {
            lua.PushString(kind == Kind.Array ? "array" : "object");
            lua.SetField(-2, KindField);
        }
    }

    public static void PushOrderTable(LuaState lua)
    {
        if (lua.GetField((int)LuaRegistry.Index, OrderTable) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        lua.NewTable();
        lua.PushString("k");
        lua.SetField(-2, "__mode");
        lua.SetMetaTable(-2);
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, OrderTable);
    }

    /// <summary>The kind a table was marked with (a raw field of its metatable).</summary>
    public static Kind KindOf(LuaState lua, int index)
    {
        if (!lua.GetMetaTable(index))
            return Kind.None;
        lua.PushString(KindField);
        lua.RawGet(-2);
        Kind kind = Kind.None;
        if (lua.Type(-1) == LuaType.String)
        {
            string text = lua.ToString(-1, false);
            kind = text == "array" ? Kind.Array : text == "object" ? Kind.Object : Kind.None;
        }
        lua.Pop(2);
        return kind;
    }
}
