using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>The pb functions that describe loaded types: types, type, fields, field, enum, defaults.</summary>
internal static class PbSchemaApi
{
    public static int Types(LuaState lua)
    {
        var registry = PbModule.State(lua).Registry;
        lua.NewTable();
        long i = 0;
        foreach (string name in registry.Names)
        {
            PushTypeRow(lua, registry, name);
            lua.RawSetInteger(-2, ++i);
        }
        return 1;
    }

    public static int Type(LuaState lua)
    {
        var registry = PbModule.State(lua).Registry;
        string name = PbRegistry.FullName(CheckName(lua, 1, "type"));
        if (registry.Message(name) == null && registry.Enum(name) == null)
            return PushNil(lua);
        var (full, basename, kind) = Describe(registry, name);
        ModuleCall.PushUtf8(lua, full);
        ModuleCall.PushUtf8(lua, basename);
        lua.PushString(kind);
        return 3;
    }

    public static int Fields(LuaState lua)
    {
        var state = PbModule.State(lua);
        string name = CheckName(lua, 1, "fields");
        lua.NewTable();
        long i = 0;
        if (state.Registry.Message(name) is { } message)
        {
            foreach (var field in message.Fields)
            {
                lua.NewTable();
                int row = lua.GetTop();
                int n = PushFieldInfo(lua, state, field);
                for (int k = n; k >= 1; k--)
                    lua.RawSetInteger(row, k);
                lua.PushInteger(n);
                lua.SetField(row, "n");
                lua.RawSetInteger(-2, ++i);
            }
        }
        else if (state.Registry.Enum(name) is { } enumType)
        {
            foreach (var (valueName, number) in enumType.Values)
            {
                lua.NewTable();
                ModuleCall.PushUtf8(lua, valueName);
                lua.RawSetInteger(-2, 1);
                lua.PushInteger(number);
                lua.RawSetInteger(-2, 2);
                lua.PushInteger(2);
                lua.SetField(-2, "n");
                lua.RawSetInteger(-2, ++i);
            }
        }
        return 1;
    }

    public static int Field(LuaState lua)
    {
        var state = PbModule.State(lua);
        var message = state.Registry.Message(CheckName(lua, 1, "field"));
        if (message == null)
            return PushNil(lua);
        PbField? field = lua.Type(2) switch
        {
            LuaType.String => message.Field(ModuleCall.ToUtf8(lua, 2)),
            LuaType.Number when lua.IsInteger(2) => message.Field((int)lua.ToInteger(2)),
            _ => throw new LuaModuleException($"bad argument #2 to 'field' (field name or number expected, got {ModuleCall.TypeName(lua, 2)})"),
        };
        return field == null ? PushNil(lua) : PushFieldInfo(lua, state, field);
    }

    public static int Enum(LuaState lua)
    {
        var type = PbModule.State(lua).Registry.Enum(CheckName(lua, 1, "enum"));
        if (type == null)
            return PushNil(lua);
        switch (lua.Type(2))
        {
            case LuaType.String:
                if (!type.TryGetNumber(ModuleCall.ToUtf8(lua, 2), out int number))
                    return PushNil(lua);
                lua.PushInteger(number);
                return 1;
            case LuaType.Number when lua.IsInteger(2) || lua.ToNumber(2) == Math.Floor(lua.ToNumber(2)):
                long value = lua.IsInteger(2) ? lua.ToInteger(2) : (long)lua.ToNumber(2);
                string? name = value is >= int.MinValue and <= int.MaxValue ? type.NameOf((int)value) : null;
                if (name == null)
                    return PushNil(lua);
                ModuleCall.PushUtf8(lua, name);
                return 1;
            default:
                throw new LuaModuleException($"bad argument #2 to 'enum' (name or number expected, got {ModuleCall.TypeName(lua, 2)})");
        }
    }

    /// <summary>
    /// defaults(type): a table of the type's default values (or the table set for it);
    /// defaults(type, t): decoding fills absent fields from t from now on; defaults(type, nil): back to the computed defaults.
    /// </summary>
    public static int Defaults(LuaState lua)
    {
        var state = PbModule.State(lua);
        var type = PbModule.CheckMessage(lua, 1, "defaults");
        if (lua.GetTop() >= 2)
        {
            if (state.CustomDefaults.Remove(type.FullName, out int old))
                lua.Unref(LuaRegistry.Index, old);
            if (lua.IsNil(2))
                return 0;
            if (lua.Type(2) != LuaType.Table)
                throw new LuaModuleException($"bad argument #2 to 'defaults' (table expected, got {ModuleCall.TypeName(lua, 2)})");
            lua.PushCopy(2);
            state.CustomDefaults[type.FullName] = lua.Ref(LuaRegistry.Index);
            lua.PushCopy(2);
            return 1;
        }
        if (state.CustomDefaults.TryGetValue(type.FullName, out int reference))
        {
            lua.RawGetInteger((int)LuaRegistry.Index, reference);
            return 1;
        }
        lua.NewTable();
        PbDefaults.FillScalars(lua, state, type, lua.GetTop());
        return 1;
    }

    // name, number, type, default, label, oneof
    private static int PushFieldInfo(LuaState lua, PbState state, PbField field)
    {
        ModuleCall.PushUtf8(lua, field.Name);
        lua.PushInteger(field.Number);
        ModuleCall.PushUtf8(lua, field.TypeText);
        if (field.DefaultText != null)
            PbDefaults.Push(lua, state, field);
        else
            lua.PushNil();
        lua.PushString(field.Repeated ? (field.Packed ? "packed" : "repeated") : field.Required ? "required" : "optional");
        if (field.Oneof != null)
            ModuleCall.PushUtf8(lua, field.Oneof);
        else
            lua.PushNil();
        return 6;
    }

    private static void PushTypeRow(LuaState lua, PbRegistry registry, string name)
    {
        var (full, basename, kind) = Describe(registry, name);
        lua.CreateTable(3, 1);
        ModuleCall.PushUtf8(lua, full);
        lua.RawSetInteger(-2, 1);
        ModuleCall.PushUtf8(lua, basename);
        lua.RawSetInteger(-2, 2);
        lua.PushString(kind);
        lua.RawSetInteger(-2, 3);
        lua.PushInteger(3);
        lua.SetField(-2, "n");
    }

    private static (string Full, string Basename, string Kind) Describe(PbRegistry registry, string name)
    {
        if (registry.Message(name) is { } message)
            return (message.FullName, message.Name, message.IsMapEntry ? "map" : "message");
        var e = registry.Enum(name)!;
        return (e.FullName, e.Name, "enum");
    }

    // Unknown names answer nil, so a script can test for a type or value.
    private static int PushNil(LuaState lua)
    {
        lua.PushNil();
        return 1;
    }

    private static string CheckName(LuaState lua, int index, string function)
    {
        if (lua.Type(index) != LuaType.String)
            throw new LuaModuleException($"bad argument #{index} to '{function}' (type name expected, got {ModuleCall.TypeName(lua, index)})");
        return ModuleCall.ToUtf8(lua, index);
    }
}
