using System.Globalization;
using System.Text;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Default values: the explicit proto2 default or the type's zero value, and how decoding fills them in.</summary>
internal static class PbDefaults
{
    /// <summary>Fields that get a default: singular scalars and enums without presence tracking.</summary>
    public static bool HasScalarDefault(PbField field) => !field.Repeated && !field.IsMessage && !field.HasPresence;

    /// <summary>Pushes the default of a singular scalar or enum field.</summary>
    public static void Push(LuaState lua, PbState state, PbField field)
    {
        string? text = field.DefaultText;
        switch (field.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua.PushNumber(text == null ? 0.0 : ParseFloat(text));
                break;
            case FieldType.Bool:
                lua.PushBoolean(text == "true");
                break;
            case FieldType.String:
                lua.PushBuffer(text == null ? [] : Encoding.UTF8.GetBytes(text));
                break;
            case FieldType.Bytes:
                lua.PushBuffer(text == null ? [] : Unescape(text));
                break;
            case FieldType.Enum:
                var type = state.Registry.Enum(field.TypeName!);
                int number = text != null && type != null && type.TryGetNumber(text, out int n) ? n : type?.First.Number ?? 0;
                PbValues.PushEnum(lua, number, type, state.Options.EnumAsName);
                break;
            default:
                long bits = text == null ? 0
                    : text.StartsWith('-') ? long.Parse(text, CultureInfo.InvariantCulture)
                    : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture));
                PbValues.PushInteger(lua, bits, field, state.Options.Int64AsString);
                break;
        }
    }

    /// <summary>Fills the absent fields of a decoded message the way the options ask.</summary>
    public static void Fill(LuaState lua, PbState state, PbMessageType type, int table, HashSet<string>? chain = null)
    {
        if (type.IsMapEntry)
            return;
        table = lua.AbsIndex(table);
        if (state.CustomDefaults.TryGetValue(type.FullName, out int reference))
            CopyMissing(lua, reference, table);
        else if (state.Options.FillsScalars(type))
            FillScalars(lua, state, type, table);

        var options = state.Options;
        if (!options.DecodeDefaultArray && !options.DecodeDefaultMessage)
            return;
        foreach (var field in type.Fields)
        {
            bool array = field.Repeated && options.DecodeDefaultArray;
            bool message = !field.Repeated && field.IsMessage && !field.HasPresence && options.DecodeDefaultMessage;
            if (!array && !message)
                continue;
            lua.PushString(field.Name);
            if (lua.RawGet(table) != LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }
            lua.Pop(1);
            var subType = message ? state.Registry.Message(field.TypeName!) : null;
            chain ??= [type.FullName];
            // A type that contains itself would otherwise get defaults without end.
            if (message && (subType == null || chain.Contains(subType.FullName)))
                continue;
            lua.PushString(field.Name);
            lua.NewTable();
            if (subType != null)
            {
                chain.Add(subType.FullName);
                Fill(lua, state, subType, -1, chain);
                chain.Remove(subType.FullName);
            }
            lua.RawSet(table);
        }
    }

    public static void FillScalars(LuaState lua, PbState state, PbMessageType type, int table)
    {
        foreach (var field in type.Fields)
        {
            if (!HasScalarDefault(field))
                continue;
            lua.PushString(field.Name);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                lua.PushString(field.Name);
                Push(lua, state, field);
                lua.RawSet(table);
            }
            else
            {
                lua.Pop(1);
            }
        }
    }

    private static void CopyMissing(LuaState lua, int reference, int table)
    {
        lua.RawGetInteger((int)LuaRegistry.Index, reference);
        int source = lua.GetTop();
        lua.PushNil();
        while (lua.Next(source))
        {
            lua.PushCopy(-2);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                lua.PushCopy(-2);
                lua.PushCopy(-2);
                lua.RawSet(table);
            }
            else
            {
                lua.Pop(1);
            }
            lua.Pop(1);
        }
        lua.Pop(1);
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    // Default values of bytes fields are stored C-escaped in descriptors.
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            char e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    int hexEnd = i + 1;
                    while (hexEnd < text.Length && hexEnd < i + 3 && Uri.IsHexDigit(text[hexEnd]))
                        hexEnd++;
                    bytes.Add(Convert.ToByte(text[(i + 1)..hexEnd], 16));
                    i = hexEnd - 1;
                    break;
                case >= '0' and <= '7':
                    int octEnd = i;
                    while (octEnd < text.Length && octEnd < i + 3 && text[octEnd] is >= '0' and <= '7')
                        octEnd++;
                    bytes.Add((byte)Convert.ToInt32(text[i..octEnd], 8));
                    i = octEnd - 1;
                    break;
                default: bytes.Add((byte)e); break;
            }
        }
        return [.. bytes];
    }
}
