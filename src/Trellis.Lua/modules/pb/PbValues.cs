using System.Globalization;
using System.Text;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Conversions between Lua values and field values.</summary>
internal static class PbValues
{
    /// <summary>An integer field's value as its 64-bit pattern; "#"-strings, decimal and 0x text are accepted.</summary>
    public static long ToInteger(LuaState lua, int index, PbField field)
    {
        long value = lua.Type(index) switch
        {
            LuaType.Number when lua.IsInteger(index) => lua.ToInteger(index),
            LuaType.Number => FromFloat(lua.ToNumber(index), field),
            LuaType.String => FromText(ModuleCall.ToUtf8(lua, index), field),
            _ => throw Expected(lua, index, "number", field),
        };
        CheckRange(value, field);
        return value;
    }

    private static long FromFloat(double d, PbField field)
    {
        if (Math.Floor(d) != d || double.IsInfinity(d))
            throw new LuaModuleException($"integer expected for field '{field.Name}', got {d.ToString(CultureInfo.InvariantCulture)}");
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0)
            return (long)d;
        if (field.IsUnsigned && field.Is64Bit && d >= 0 && d < 18446744073709551616.0)
            return unchecked((long)(ulong)d);
        throw OutOfRange(d.ToString(CultureInfo.InvariantCulture), field);
    }

    private static long FromText(string text, PbField field)
    {
        string body = text.StartsWith('#') ? text[1..] : text;
        bool negative = body.StartsWith('-');
        if (negative || body.StartsWith('+'))
            body = body[1..];
        bool hex = body.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        bool parsed = hex
            ? ulong.TryParse(body.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong magnitude)
            : ulong.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
        if (!parsed)
            throw new LuaModuleException($"integer expected for field '{field.Name}', got '{text}'");
        if (negative)
        {
            if (magnitude > 9223372036854775808UL)
                throw OutOfRange(text, field);
            return unchecked(-(long)magnitude);
        }
        if (magnitude > long.MaxValue && !(field.Is64Bit && field.IsUnsigned))
            throw OutOfRange(text, field);
        return unchecked((long)magnitude);
    }

    // Out-of-range values are refused rather than cut to the field's width, which would change them silently.
    // 64-bit unsigned values above 2^63 arrive as negative Lua integers (the same bits), so 64-bit fields take any value.
    private static void CheckRange(long value, PbField field)
    {
        bool ok = field.Type switch
        {
            FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum => value is >= int.MinValue and <= int.MaxValue,
            FieldType.Uint32 or FieldType.Fixed32 => value is >= 0 and <= uint.MaxValue,
            _ => true,
        };
        if (!ok)
            throw OutOfRange(value.ToString(CultureInfo.InvariantCulture), field);
    }

    public static double ToDouble(LuaState lua, int index, PbField field)
    {
        switch (lua.Type(index))
        {
            case LuaType.Number:
                return lua.IsInteger(index) ? lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String when double.TryParse(ModuleCall.ToUtf8(lua, index), NumberStyles.Float, CultureInfo.InvariantCulture, out double d):
                return d;
            default:
                throw Expected(lua, index, "number", field);
        }
    }

    public static bool ToBool(LuaState lua, int index, PbField field) => lua.Type(index) switch
    {
        LuaType.Boolean => lua.ToBoolean(index),
        LuaType.Number => lua.ToNumber(index) != 0,
        _ => throw Expected(lua, index, "boolean", field),
    };

    public static byte[] ToBytes(LuaState lua, int index, PbField field)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                return lua.ToBuffer(index, false) ?? [];
            case LuaType.Number:
                // Converted on a copy: converting in place would change the caller's table.
                lua.PushCopy(index);
                byte[] text = lua.ToBuffer(-1, false) ?? [];
                lua.Pop(1);
                return text;
            default:
                throw Expected(lua, index, "string", field);
        }
    }

    /// <summary>An enum value by name or number; unknown numbers pass, unknown names do not.</summary>
    public static int ToEnum(LuaState lua, int index, PbField field, PbEnumType? type)
    {
        if (lua.Type(index) == LuaType.String)
        {
            string name = ModuleCall.ToUtf8(lua, index);
            if (type != null && type.TryGetNumber(name, out int number))
                return number;
            if (!name.StartsWith('#') && !char.IsAsciiDigit(name.FirstOrDefault()) && !name.StartsWith('-'))
                throw new LuaModuleException($"unknown enum value '{name}' for field '{field.Name}' ({field.TypeName})");
        }
        return (int)ToInteger(lua, index, field);
    }

    public static void PushInteger(LuaState lua, long bits, PbField field, bool int64AsString)
    {
        if (field.Is64Bit && int64AsString)
        {
            string text = field.IsUnsigned ? unchecked((ulong)bits).ToString(CultureInfo.InvariantCulture) : bits.ToString(CultureInfo.InvariantCulture);
            lua.PushString("#" + text);
        }
        else
        {
            lua.PushInteger(bits);
        }
    }

    public static void PushEnum(LuaState lua, int number, PbEnumType? type, bool asName)
    {
        string? name = asName ? type?.NameOf(number) : null;
        if (name != null)
            lua.PushBuffer(Encoding.UTF8.GetBytes(name));
        else
            lua.PushInteger(number);
    }

    private static LuaModuleException Expected(LuaState lua, int index, string expected, PbField field) =>
        new($"{expected} expected for field '{field.Name}', got {ModuleCall.TypeName(lua, index)}");

    private static LuaModuleException OutOfRange(string value, PbField field) =>
        new($"value {value} out of range for {PbField.ScalarName(field.Type)} field '{field.Name}'");
}
