using System.Globalization;
using System.Text;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>A table key met while encoding an object: its member name and how to push it back to read the value.</summary>
internal readonly record struct JsonKey(byte[] Name, bool IsText, long IntegerValue, double FloatValue, bool IsFloat)
{
    public static JsonKey Text(byte[] name) => new(name, true, 0, 0, false);

    public static JsonKey Integer(long value) =>
        new(Encoding.ASCII.GetBytes(value.ToString(CultureInfo.InvariantCulture)), false, value, 0, false);

    public static JsonKey Float(double value) =>
        new(Encoding.ASCII.GetBytes(JsonEncoder.FormatFloat(value)), false, 0, value, true);

    public void Push(LuaState lua)
    {
        if (IsText)
            lua.PushBuffer(Name);
        else if (IsFloat)
            lua.PushNumber(FloatValue);
        else
            lua.PushInteger(IntegerValue);
    }
}
