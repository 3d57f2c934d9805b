using KeraLua;
using Trellis.Engine;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>The builtin "json" module: JSON text to Lua values and back.</summary>
public static class JsonModule
{
    private static readonly LuaFunction EncodeFn = s => ModuleCall.Guard(s, Encode);
    private static readonly LuaFunction DecodeFn = s => ModuleCall.Guard(s, Decode);
    private static readonly LuaFunction LoadFn = s => ModuleCall.Guard(s, Load);
    private static readonly LuaFunction DumpFn = s => ModuleCall.Guard(s, Dump);

    // object/array/isobject/isarray only touch metatables, so they are plain Lua.
    private const string LuaPart = """
        local object_mt, array_mt = raw._object_mt, raw._array_mt
        M._object_mt, M._array_mt = nil, nil
        local getmetatable, setmetatable, rawget, rawset, type = getmetatable, setmetatable, rawget, rawset, type
        local function mark(t, mt, kind, fname)
          if t == nil then t = {} end
          if type(t) ~= "table" then error("bad argument #1 to '" .. fname .. "' (table expected, got " .. type(t) .. ")", 3) end
          local current = getmetatable(t)
          if current == nil or current == object_mt or current == array_mt then
            setmetatable(t, mt)
          elseif type(current) == "table" then
            rawset(current, "__jsontype", kind)
          else
            error("bad argument #1 to '" .. fname .. "' (table has a protected metatable)", 3)
          end
          return t
        end
        function M.object(t) return mark(t, object_mt, "object", "object") end
        function M.array(t) return mark(t, array_mt, "array", "array") end
        local function kind(t)
          if type(t) ~= "table" then return nil end
          local mt = getmetatable(t)
          return type(mt) == "table" and rawget(mt, "__jsontype") or nil
        end
        function M.isobject(t) return kind(t) == "object" end
        function M.isarray(t) return kind(t) == "array" end
        M._NAME = "json"
        """;

    /// <summary>Opens the module: pushes its table and returns 1 (usable as a lua_CFunction opener).</summary>
    public static int Open(IntPtr luaState)
    {
        var lua = LuaState.FromIntPtr(luaState);
        lua.NewTable();
        lua.PushCFunction(EncodeFn);
        lua.SetField(-2, "encode");
        lua.PushCFunction(DecodeFn);
        lua.SetField(-2, "decode");
        lua.PushCFunction(LoadFn);
        lua.SetField(-2, "load");
        lua.PushCFunction(DumpFn);
        lua.SetField(-2, "dump");
        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(-2, "null");
        JsonMarkers.PushMetatable(lua, JsonMarkers.Kind.Object);
        lua.SetField(-2, "_object_mt");
        JsonMarkers.PushMetatable(lua, JsonMarkers.Kind.Array);
        lua.SetField(-2, "_array_mt");
        return ModuleCall.OpenWrapped(lua, "=json", LuaPart);
    }

    private static int Encode(LuaState lua)
    {
        if (lua.IsNone(1))
            throw new LuaModuleException("bad argument #1 to 'encode' (value expected)");
        var options = JsonEncodeOptions.Read(lua, 2);
        lua.PushBuffer(JsonEncoder.Encode(lua, 1, options));
        return 1;
    }

    private static int Decode(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'decode' (string expected, got {ModuleCall.TypeName(lua, 1)})");
        return DecodeOrMessage(lua, lua.ToBuffer(1, false) ?? [], null);
    }

    // Bad input is an answer, not an error: nil and the reason.
    private static int DecodeOrMessage(LuaState lua, byte[] text, string? source)
    {
        try
        {
            JsonDecoder.Decode(lua, text);
            return 1;
        }
        catch (LuaModuleException e)
        {
            lua.PushNil();
            ModuleCall.PushUtf8(lua, source == null ? e.Message : source + ": " + e.Message);
            return 2;
        }
    }

    private static int Load(LuaState lua)
    {
        string path = CheckPath(lua, 1, "load");
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lua.PushNil();
            ModuleCall.PushUtf8(lua, $"cannot read {path}: {e.Message}");
            return 2;
        }
        return DecodeOrMessage(lua, text, path);
    }

    private static int Dump(LuaState lua)
    {
        if (lua.IsNone(1))
            throw new LuaModuleException("bad argument #1 to 'dump' (value expected)");
        string path = CheckPath(lua, 2, "dump");
        byte[] text = JsonEncoder.Encode(lua, 1, JsonEncodeOptions.Read(lua, 3));
        try
        {
            AtomicFile.WriteAllBytes(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lua.PushNil();
            ModuleCall.PushUtf8(lua, $"cannot write {path}: {e.Message}");
            return 2;
        }
        lua.PushBoolean(true);
        return 1;
    }

    private static string CheckPath(LuaState lua, int index, string function)
    {
        if (lua.Type(index) != LuaType.String)
            throw new LuaModuleException($"bad argument #{index} to '{function}' (file name expected, got {ModuleCall.TypeName(lua, index)})");
        return ModuleCall.ToUtf8(lua, index);
    }
}
