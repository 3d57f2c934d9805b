using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>The builtin "pb" module: load message schemas, encode and decode messages.</summary>
public static class PbModule
{
    private const string StateKey = "trellis.pb.state";

    private static readonly (string Name, LuaFunction Fn)[] Functions =
    [
        ("load", s => ModuleCall.Guard(s, Load)),
        ("loadfile", s => ModuleCall.Guard(s, LoadFile)),
        ("encode", s => ModuleCall.Guard(s, Encode)),
        ("decode", s => ModuleCall.Guard(s, Decode)),
        ("clear", s => ModuleCall.Guard(s, Clear)),
        ("types", s => ModuleCall.Guard(s, PbSchemaApi.Types)),
        ("type", s => ModuleCall.Guard(s, PbSchemaApi.Type)),
        ("fields", s => ModuleCall.Guard(s, PbSchemaApi.Fields)),
        ("field", s => ModuleCall.Guard(s, PbSchemaApi.Field)),
        ("enum", s => ModuleCall.Guard(s, PbSchemaApi.Enum)),
        ("defaults", s => ModuleCall.Guard(s, PbSchemaApi.Defaults)),
        ("option", s => ModuleCall.Guard(s, Option)),
        ("tohex", s => ModuleCall.Guard(s, ToHex)),
        ("fromhex", s => ModuleCall.Guard(s, FromHex)),
    ];

    // types() and fields() hand back rows; the iterators over them are Lua.
    private const string LuaPart = """
        local unpack = table and table.unpack or unpack
        local function rows(list)
          local i = 0
          return function()
            i = i + 1
            local row = list[i]
            if row then return unpack(row, 1, row.n) end
          end
        end
        local raw_types, raw_fields = raw.types, raw.fields
        function M.types() return rows(check(raw_types())) end
        function M.fields(name) return rows(check(raw_fields(name))) end
        M._NAME = "pb"
        """;

    /// <summary>Opens the module: pushes its table and returns 1 (usable as a lua_CFunction opener).</summary>
    public static int Open(IntPtr luaState)
    {
        var lua = LuaState.FromIntPtr(luaState);
        // One schema registry per Lua state, however often the module is opened.
        if (lua.GetField((int)LuaRegistry.Index, StateKey) != LuaType.UserData)
        {
            lua.Pop(1);
            ModuleCall.PushHandle(lua, new PbState(), "trellis.pb.handle");
            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, StateKey);
        }
        int handle = lua.GetTop();
        lua.NewTable();
        foreach (var (name, fn) in Functions)
        {
            lua.PushCopy(handle);
            lua.PushCClosure(fn, 1);
            lua.SetField(-2, name);
        }
        lua.Remove(handle);
        return ModuleCall.OpenWrapped(lua, "=pb", LuaPart);
    }

    internal static PbState State(LuaState lua) => ModuleCall.Target<PbState>(lua);

    internal static PbMessageType CheckMessage(LuaState lua, int index, string function)
    {
        if (lua.Type(index) != LuaType.String)
            throw new LuaModuleException($"bad argument #{index} to '{function}' (type name expected, got {ModuleCall.TypeName(lua, index)})");
        string name = ModuleCall.ToUtf8(lua, index);
        return State(lua).Registry.Message(name) ?? throw new LuaModuleException($"type '{name}' does not exist");
    }

    private static int Load(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'load' (string expected, got {ModuleCall.TypeName(lua, 1)})");
        return PushLoadResult(lua, lua.ToBuffer(1, false) ?? []);
    }

    private static int LoadFile(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'loadfile' (file name expected, got {ModuleCall.TypeName(lua, 1)})");
        string path = ModuleCall.ToUtf8(lua, 1);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaModuleException($"cannot read {path}: {e.Message}");
        }
        return PushLoadResult(lua, data);
    }

    private static int PushLoadResult(LuaState lua, byte[] data)
    {
        if (State(lua).Registry.Load(data, out int offset))
        {
            lua.PushBoolean(true);
            lua.PushInteger(data.Length);
        }
        else
        {
            lua.PushBoolean(false);
            lua.PushInteger(offset);
        }
        return 2;
    }

    private static int Encode(LuaState lua)
    {
        var type = CheckMessage(lua, 1, "encode");
        if (lua.Type(2) != LuaType.Table)
            throw new LuaModuleException($"bad argument #2 to 'encode' (table expected, got {ModuleCall.TypeName(lua, 2)})");
        lua.PushBuffer(PbEncoder.Encode(lua, State(lua), type, 2));
        return 1;
    }

    private static int Decode(LuaState lua)
    {
        var type = CheckMessage(lua, 1, "decode");
        byte[] data = lua.Type(2) switch
        {
            LuaType.String => lua.ToBuffer(2, false) ?? [],
            LuaType.None or LuaType.Nil => [],
            _ => throw new LuaModuleException($"bad argument #2 to 'decode' (string expected, got {ModuleCall.TypeName(lua, 2)})"),
        };
        if (lua.Type(3) == LuaType.Table)
            lua.PushCopy(3);
        else if (lua.IsNoneOrNil(3))
            lua.NewTable();
        else
            throw new LuaModuleException($"bad argument #3 to 'decode' (table expected, got {ModuleCall.TypeName(lua, 3)})");
        PbDecoder.Decode(lua, State(lua), type, data, -1);
        return 1;
    }

    private static int Clear(LuaState lua)
    {
        var state = State(lua);
        if (lua.IsNoneOrNil(1))
        {
            state.Registry.Clear();
            foreach (int reference in state.CustomDefaults.Values)
                lua.Unref(LuaRegistry.Index, reference);
            state.CustomDefaults.Clear();
            return 0;
        }
        string name = PbRegistry.FullName(ModuleCall.ToUtf8(lua, 1));
        state.Registry.Remove(name);
        if (state.CustomDefaults.Remove(name, out int custom))
            lua.Unref(LuaRegistry.Index, custom);
        return 0;
    }

    private static int Option(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'option' (string expected, got {ModuleCall.TypeName(lua, 1)})");
        string name = ModuleCall.ToUtf8(lua, 1);
        if (!State(lua).Options.Set(name))
            throw new LuaModuleException($"unknown option '{name}'");
        return 0;
    }

    private static int ToHex(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'tohex' (string expected, got {ModuleCall.TypeName(lua, 1)})");
        byte[] data = lua.ToBuffer(1, false) ?? [];
        lua.PushString(string.Join(' ', data.Select(b => b.ToString("X2"))));
        return 1;
    }

    private static int FromHex(LuaState lua)
    {
        if (lua.Type(1) != LuaType.String)
            throw new LuaModuleException($"bad argument #1 to 'fromhex' (string expected, got {ModuleCall.TypeName(lua, 1)})");
        string digits = new([.. ModuleCall.ToUtf8(lua, 1).Where(c => !char.IsWhiteSpace(c))]);
        if (digits.Length % 2 != 0 || !digits.All(Uri.IsHexDigit))
            throw new LuaModuleException("fromhex expects pairs of hexadecimal digits");
        lua.PushBuffer(Convert.FromHexString(digits));
        return 1;
    }
}
