using Skynet;
using Trellis.Lua;
using Xunit;

namespace Trellis.Tests.Crypto;

public sealed class CryptFromLuaTests : IDisposable
{
    private readonly LuaEnv _env;

    public CryptFromLuaTests()
    {
        // The type index sees only loaded assemblies.
        _ = typeof(Crypt).Assembly;
        _env = new LuaEnv();
    }

    public void Dispose() => _env.Dispose();

    private const string Prelude = """
        local C, E = clr.Skynet.Crypt, clr.KQFwk.Core.Extension
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
        """;

    [Fact]
    public void Binary_strings_with_zero_bytes_go_in_and_come_back_byte_for_byte()
    {
        var result = _env.DoString(Prelude + "\n" + """
            local key = '\x13\x34\x57\x79\x9b\xbc\xdf\xf1'
            local text = '\x01\x23\x45\x67\x89\xab\xcd\xef\0'
            local cipher = C.DesEncode(key, text)
            return hex(cipher), C.DesDecode(key, cipher) == text, #C.DesDecode(key, cipher),
                hex(C.HashKey('')), hex(C.DHExchange('\1\0\0\0\0\0\0\0')),
                hex(C.HMAC64_MD5('\0\0\0\0\0\0\0\0', '\0\1\0\0\0\0\0\0')),
                hex(C.MD5('xxabcx', 2, 3)), hex(C.HexDecode('00ff')),
                E.opcode('\0\0\1\0\3\0'), hex(E.bytes2string1('\0\0\1\0\3\0', 1, 4)), hex(E.CRC16('123456789'))
            """);

        Assert.Equal<object?>(
        [
            "85e813540f0ab405e11c657ca7004b49", true, 9L,
            "05150000a7c6674e", "0500000000000000",
            Convert.ToHexStringLower(Crypt.HMAC64_MD5(new byte[8], [0, 1, 0, 0, 0, 0, 0, 0])),
            "900150983cd24fb0d6963f7d28e17f72", "00ff",
            0x00030001L, "00010003", "4b37",
        ], result.Select(v => v is int or long ? Convert.ToInt64(v) : v));
    }

    [Fact]
    public void Failures_reach_the_script_as_their_messages()
    {
        var result = _env.DoString(Prelude + "\n" + """
            local function message(f, ...) local ok, e = pcall(f, ...) return ok, e end
            local a, b = message(C.DesEncode, '1234567', 'text')
            local c, d = message(C.DesDecode, '12345678', '123456789012')
            local e, f = message(C.DHExchange, '\0\0\0\0\0\0\0\0')
            return a, b, c, d, e, f
            """);

        Assert.Equal<object?>([false, "Invalid key size 7, need 8 bytes", false, "Invalid des crypt text length 12", false, "Can't be 0"], result);
    }

    [Fact]
    public void Text_utilities_take_and_give_script_strings()
    {
        var result = _env.DoString(Prelude + "\n" + """
            local k = E.randomkey()
            return E.EncodeMd5('abc'), E.EncodeMd5_byte('abc'), E.ToCRC16('123456789'), E.lua_code(E.opcode('\0\0\1\0\3\0')),
                utf8.len(k), E.dhexchange('x'), C.Base64Encode('\0\255'), hex(C.Base64Decode('AP8='))
            """);

        Assert.Equal<object?>(
            ["900150983cd24fb0d6963f7d28e17f72", "900150983cd24fb0d6963f7d28e17f72", "4B37", 3L, 8L, "", "AP8=", "00ff"],
            result.Select(v => v is int or long ? Convert.ToInt64(v) : v));
    }
}
