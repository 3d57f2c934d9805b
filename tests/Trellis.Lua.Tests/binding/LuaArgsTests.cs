using Trellis.Lua.Binding;
using Xunit;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Tests.Binding;

/// <summary>Integer parameters take a Lua number only when it is integral and within the parameter type's range.</summary>
public sealed class LuaArgsTests
{
    private delegate bool Read(IntPtr L, int i, out long value);

    private static readonly Dictionary<string, Read> Readers = new()
    {
        ["Int32"] = (IntPtr L, int i, out long v) => { var ok = LuaArgs.Int32(L, i, out var x); v = x; return ok; },
        ["UInt32"] = (IntPtr L, int i, out long v) => { var ok = LuaArgs.UInt32(L, i, out var x); v = x; return ok; },
        ["Int16"] = (IntPtr L, int i, out long v) => { var ok = LuaArgs.Int16(L, i, out var x); v = x; return ok; },
        ["UInt16"] = (IntPtr L, int i, out long v) => { var ok = LuaArgs.UInt16(L, i, out var x); v = x; return ok; },
        ["Byte"] = (IntPtr L, int i, out long v) => { var ok = LuaArgs.Byte(L, i, out var x); v = x; return ok; },
        ["SByte"] = (IntPtr L, int i, out long v) => { var ok = LuaArgs.SByte(L, i, out var x); v = x; return ok; },
    };

    [Theory]
    [InlineData("Int32", "2147483647", true)]
    [InlineData("Int32", "-2147483648", true)]
    [InlineData("Int32", "2147483648", false)]
    [InlineData("UInt32", "4294967295", true)]
    [InlineData("UInt32", "4294967296", false)]
    [InlineData("UInt32", "-1", false)]
    [InlineData("Int16", "-32768", true)]
    [InlineData("Int16", "32768", false)]
    [InlineData("UInt16", "65535", true)]
    [InlineData("UInt16", "-1", false)]
    [InlineData("Byte", "255", true)]
    [InlineData("Byte", "256", false)]
    [InlineData("SByte", "-128", true)]
    [InlineData("SByte", "-129", false)]
    [InlineData("Byte", "2.0", true)]
    [InlineData("Byte", "1.5", false)]
    [InlineData("Int32", "'7'", false)]
    public void An_integer_parameter_takes_only_an_integral_number_in_its_range(string type, string lua, bool accepted)
    {
        using var state = new LuaState();
        state.DoString("return " + lua);

        var ok = Readers[type](state.Handle, 1, out var value);

        Assert.Equal(accepted, ok);
        Assert.Equal(accepted ? (long)state.ToNumber(1) : 0, value);
    }
}
