using Xunit;

namespace Trellis.Lua.Tests.Modules;

public class PbModuleTests
{
    [Theory]
    // wire form of each scalar kind
    [InlineData("pb.tohex(pb.encode('t3.Scalars', {i32 = -1}))", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("pb.tohex(pb.encode('t3.Scalars', {s32 = -1, s64 = -2}))", "28 01 30 03")]
    [InlineData("pb.tohex(pb.encode('t3.Scalars', {f32 = 1, sf32 = -2}))", "3D 01 00 00 00 4D FE FF FF FF")]
    [InlineData("pb.tohex(pb.encode('t3.Scalars', {fl = 1.5, b = true, str = 'hi', color = 'BLUE'}))", "5D 00 00 C0 3F 68 01 72 02 68 69 80 01 02")]
    [InlineData("pb.tohex(pb.encode('t3.Scalars', {u32 = 4294967295}))", "18 FF FF FF FF 0F")]
    [InlineData("local t = pb.decode('t3.Scalars', pb.encode('t3.Scalars', {db = 0.1, fl = 0.1, by = '\\0\\255'})); return t.db == 0.1 and t.fl ~= 0.1 and math.abs(t.fl - 0.1) < 1e-7 and t.by == '\\0\\255'", "true")]
    // 64-bit values: integers at the edges, 2^53, "#"-strings both ways
    [InlineData("pb.decode('t3.Scalars', pb.encode('t3.Scalars', {i64 = math.mininteger})).i64 == math.mininteger", "true")]
    [InlineData("pb.decode('t3.Scalars', pb.encode('t3.Scalars', {sf64 = math.maxinteger, s64 = math.mininteger})).s64 == math.mininteger", "true")]
    [InlineData("local t = pb.decode('t3.Scalars', pb.encode('t3.Scalars', {i64 = 2^53})); return math.type(t.i64) .. ' ' .. t.i64", "integer 9007199254740992")]
    [InlineData("pb.decode('t3.Scalars', pb.encode('t3.Scalars', {i64 = 9007199254740993})).i64", "9007199254740993")]
    [InlineData("pb.decode('t3.Scalars', pb.encode('t3.Scalars', {u64 = '#18446744073709551615'})).u64", "-1")]
    [InlineData("pb.option 'int64_as_string'; local t = pb.decode('t3.Scalars', pb.encode('t3.Scalars', {u64 = -1, i64 = math.mininteger, f64 = '0x10', i32 = -5})); return t.u64 .. ' ' .. t.i64 .. ' ' .. t.f64 .. ' ' .. math.type(t.i32)", "#18446744073709551615 #-9223372036854775808 #16 integer")]
    [InlineData("pb.option 'int64_as_string'; pb.option 'int64_as_number'; return math.type(pb.decode('t3.Scalars', pb.encode('t3.Scalars', {i64 = '#5'})).i64)", "integer")]
    // proto3 zero values under each default option
    [InlineData("#pb.encode('t3.Scalars', {i32 = 0, i64 = 0, fl = 0.0, str = '', by = '', b = false, color = 'RED'})", "0")]
    [InlineData("pb.option 'encode_default_values'; return pb.tohex(pb.encode('t3.Scalars', {i32 = 0, str = ''}))", "08 00 72 00")]
    [InlineData("local t = pb.decode('t3.Scalars', ''); return tostring(t.i32) .. tostring(t.u64) .. tostring(t.b) .. '[' .. t.str .. ']' .. t.color .. math.type(t.db)", "00false[]REDfloat")]
    [InlineData("pb.option 'no_default_values'; local t = pb.decode('t3.Scalars', ''); return next(t) == nil", "true")]
    [InlineData("pb.option 'use_default_values'; return pb.decode('t3.Scalars', '').color", "RED")]
    [InlineData("pb.option 'enum_as_value'; return pb.decode('t3.Scalars', '').color", "0")]
    [InlineData("pb.option 'int64_as_string'; return pb.decode('t3.Scalars', '').i64", "#0")]
    [InlineData("local t = pb.decode('t3.Holder', ''); return tostring(t.empty) .. tostring(t.packed) .. tostring(t.maybe) .. tostring(t.num)", "nilnilnilnil")]
    [InlineData("pb.option 'decode_default_array'; local t = pb.decode('t3.Holder', ''); return #t.packed .. #t.names .. tostring(next(t.counts)) .. tostring(t.sc)", "00nilnil")]
    [InlineData("pb.option 'no_default_values'; pb.option 'decode_default_message'; local t = pb.decode('t3.Holder', ''); return tostring(next(t.empty)) .. tostring(t.sc.i32) .. tostring(t.next) .. tostring(t.none)", "nilnilnilnil")]
    [InlineData("pb.option 'decode_default_message'; local t = pb.decode('t3.Holder', ''); return type(t.sc) .. t.sc.i32 .. t.sc.color", "table0RED")]
    // proto2: explicit presence, explicit defaults only when asked for
    [InlineData("pb.tohex(pb.encode('t2.P2', {n = 0, zero = 0, flag = false}))", "08 00 30 00 60 00")]
    [InlineData("local t = pb.decode('t2.P2', ''); return next(t) == nil", "true")]
    [InlineData("pb.option 'use_default_values'; local t = pb.decode('t2.P2', ''); return t.n .. t.s .. t.level .. t.level2 .. t.d .. tostring(t.flag) .. t.zero .. (t.big == math.mininteger and ' min' or ' ?') .. (t.raw == 'a\\1b' and ' raw' or ' ?')", "42helloLOWHIGH1.5false0 min raw")]
    [InlineData("pb.tohex(pb.encode('t2.P2', {r = {1, 2}, rp = {1, 2}}))", "38 01 38 02 42 02 01 02")]
    // an empty nested message is written and read back as an empty table
    [InlineData("pb.tohex(pb.encode('t3.Holder', {empty = {}}))", "0A 00")]
    [InlineData("local t = pb.decode('t3.Holder', pb.fromhex('0A 00')); return type(t.empty) .. tostring(next(t.empty))", "tablenil")]
    [InlineData("pb.tohex(pb.encode('t3.Holder', {sc = {}}))", "12 00")]
    [InlineData("local t = pb.decode('t3.Holder', pb.fromhex('12 00')); return t.sc.str == '' and t.sc.i32 == 0", "true")]
    // repeated, packed or not, and either form accepted when reading
    [InlineData("pb.tohex(pb.encode('t3.Holder', {packed = {1, 2, 300}, unpacked = {1, 2}}))", "1A 04 01 02 AC 02 20 01 20 02")]
    [InlineData("local t = pb.decode('t3.Holder', pb.fromhex('18 05 18 06 22 02 07 08')); return table.concat(t.packed, ',') .. ';' .. table.concat(t.unpacked, ',')", "5,6;7,8")]
    [InlineData("local t = pb.decode('t3.Holder', pb.encode('t3.Holder', {names = {'a', '', 'c'}, items = {{i32 = 1}, {}}, colors = {'GREEN', 2, 9}})); return table.concat(t.names, ',') .. #t.items .. t.items[1].i32 .. t.items[2].i32 .. t.colors[1] .. t.colors[2] .. t.colors[3]", "a,,c210GREENBLUE9")]
    // maps
    [InlineData("local t = pb.decode('t3.Holder', pb.encode('t3.Holder', {counts = {a = 1, b = 0}, byid = {[5] = {str = 'x'}, [-1] = {}}})); return t.counts.a .. t.counts.b .. t.byid[5].str .. type(t.byid[-1]) .. t.byid[-1].i32", "10xtable0")]
    [InlineData("local t = pb.decode('t3.Holder', pb.fromhex('3A 00')); return tostring(t.counts[''])", "0")]
    // oneof: the oneof's name tells which member is set; the last member on the wire wins
    [InlineData("local t = pb.decode('t3.Holder', pb.encode('t3.Holder', {text = 'x'})); return t.choice .. t.text", "textx")]
    [InlineData("local t = pb.decode('t3.Holder', pb.fromhex('48 01 52 01 79')); return t.choice .. tostring(t.num) .. t.text", "textnily")]
    [InlineData("local b = pb.fromhex('52 01 79'); return pb.encode('t3.Holder', pb.decode('t3.Holder', b)) == b", "true")]
    [InlineData("pb.tohex(pb.encode('t3.Holder', {num = 0, maybe = 0}))", "48 00 60 00")]
    [InlineData("pb.decode('t3.Holder', pb.fromhex('60 00')).maybe", "0")]
    // enums by name or number, unknown numbers kept
    [InlineData("pb.tohex(pb.encode('t3.Scalars', {color = 2})) == pb.tohex(pb.encode('t3.Scalars', {color = 'BLUE'}))", "true")]
    [InlineData("local b = pb.encode('t3.Scalars', {color = 7}); local t = pb.decode('t3.Scalars', b); return t.color .. ' ' .. tostring(pb.encode('t3.Scalars', t) == b)", "7 true")]
    [InlineData("pb.enum('t3.Color', 'GREEN') .. pb.enum('.t3.Color', 2) .. tostring(pb.enum('t3.Color', 9))", "1BLUEnil")]
    // schema queries
    [InlineData("table.concat({pb.type('t3.Scalars')}, ' ')", ".t3.Scalars Scalars message")]
    [InlineData("select(3, pb.type('.t3.Holder.CountsEntry'))", "map")]
    [InlineData("tostring(pb.type('t3.Nope'))", "nil")]
    [InlineData("local n = 0 for name, base, kind in pb.types() do n = n + 1 end return n", "8")]
    [InlineData("local r = {} for name, number, type, default, label in pb.fields('t2.P2') do r[#r + 1] = name .. number .. type .. tostring(default) .. label end return table.concat(r, ' ', 1, 4)", "n1int3242optional s2stringhellooptional level3.t2.Levelniloptional level24.t2.LevelHIGHoptional")]
    [InlineData("local name, number, type, default, label = pb.field('t3.Holder', 'packed'); return name .. number .. type .. tostring(default) .. label", "packed3int32nilpacked")]
    [InlineData("select(6, pb.field('t3.Holder', 10))", "choice")]
    [InlineData("local d = pb.defaults('t2.P2'); return d.n .. d.level2 .. tostring(d.r)", "42HIGHnil")]
    [InlineData("pb.defaults('t2.P2', {n = 7}); local t = pb.decode('t2.P2', ''); return t.n .. tostring(t.s)", "7nil")]
    [InlineData("pb.clear('t3.Scalars'); return tostring(pb.type('t3.Scalars')) .. select(3, pb.type('t3.Holder'))", "nilmessage")]
    [InlineData("pb.clear(); return tostring(pb.type('t3.Holder'))", "nil")]
    // decoding into a given table, unknown fields, hex helpers
    [InlineData("local t = {keep = 1}; local r = pb.decode('t3.Scalars', pb.encode('t3.Scalars', {i32 = 3}), t); return tostring(r == t) .. t.keep .. t.i32", "true13")]
    [InlineData("next(pb.decode('t3.Empty', pb.encode('t3.Scalars', {i32 = 3, str = 'x', f64 = 1})))", "nil")]
    [InlineData("pb.fromhex('0a 0B\\n7f') == '\\10\\11\\127'", "true")]
    public void Encodes_and_decodes(string expression, string expected)
    {
        using var lua = PbFixture.Loaded();
        Assert.Equal(expected, lua.Eval(expression.StartsWith("local ") || expression.StartsWith("pb.option") || expression.StartsWith("pb.clear") || expression.StartsWith("pb.defaults(") && expression.Contains(';') ? expression : "return " + expression));
    }

    [Theory]
    [InlineData("pb.encode('t3.Scalars', {u32 = -1})", "out of range")]
    [InlineData("pb.encode('t3.Scalars', {i32 = 2^31})", "out of range")]
    [InlineData("pb.encode('t3.Scalars', {i32 = 1.5})", "integer expected")]
    [InlineData("pb.encode('t3.Scalars', {i64 = '#12x'})", "integer expected")]
    [InlineData("pb.encode('t3.Scalars', {color = 'PURPLE'})", "unknown enum value 'PURPLE'")]
    [InlineData("pb.encode('t3.Scalars', {str = {}})", "string expected for field 'str'")]
    [InlineData("pb.encode('t3.Holder', {sc = 5})", "table expected for field 'sc'")]
    [InlineData("pb.encode('t3.Nope', {})", "type 't3.Nope' does not exist")]
    [InlineData("local t = {}; t.next = t; pb.encode('t3.Holder', t)", "circular")]
    [InlineData("pb.decode('t3.Scalars', pb.fromhex('72 05 61'))", "cannot decode .t3.Scalars")]
    [InlineData("pb.decode('t3.Scalars', pb.fromhex('08'))", "cannot decode")]
    [InlineData("pb.option 'no_such_option'", "unknown option")]
    [InlineData("pb.fromhex('abc')", "hexadecimal")]
    public void Bad_input_raises(string chunk, string fragment)
    {
        using var lua = PbFixture.Loaded();
        Assert.Contains(fragment, lua.Fail(chunk));
    }

    [Theory]
    // truncated inside the first file entry, garbage framing, a bad trailing entry, an entry that is no file
    [InlineData("schema:sub(1, 20)", "0")]
    [InlineData("'\\255\\255\\255'", "0")]
    [InlineData("schema .. '\\10\\5abc'", "len")]
    [InlineData("'\\10\\2\\34\\0' .. schema", "0")]
    public void Corrupt_descriptor_data_is_refused_and_changes_nothing(string data, string offset)
    {
        using var lua = PbFixture.Loaded();
        lua.Run("pb.clear('t3.Empty')");
        string result = lua.Eval($"local ok, at = pb.load({data}); return tostring(ok) .. ' ' .. at .. ' ' .. tostring(pb.type('t3.Empty'))");
        string expectedOffset = offset == "len" ? PbFixture.Schema.Length.ToString() : offset;
        Assert.Equal($"false {expectedOffset} nil", result);
        Assert.Equal("true", lua.Eval("return pb.decode('t3.Scalars', pb.encode('t3.Scalars', {i32 = 1})).i32 == 1"));
    }

    [Fact]
    public void Loadfile_reads_a_descriptor_set_and_an_empty_set_loads()
    {
        using var lua = new ModuleLua();
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, PbFixture.Schema);
            Assert.Equal("true .t3.Holder", lua.Eval($"local ok = pb.loadfile('{path.Replace("\\", "/")}'); return tostring(ok) .. ' ' .. pb.type('t3.Holder')"));
            Assert.Equal("true", lua.Eval("return tostring(pb.load(''))"));
            Assert.Contains("cannot read", lua.Fail($"pb.loadfile('{path.Replace("\\", "/")}.missing')"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Options_and_schemas_belong_to_one_state_however_often_pb_is_opened()
    {
        using var lua = PbFixture.Loaded();
        Assert.Equal(".t3.Holder", lua.Eval("package.loaded.pb = nil; local again = require 'pb'; return (again.type('t3.Holder'))"));
        using var other = new ModuleLua();
        Assert.Equal("nil", other.Eval("return tostring(pb.type('t3.Holder'))"));
    }
}
