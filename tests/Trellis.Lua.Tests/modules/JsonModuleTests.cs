using Xunit;

namespace Trellis.Lua.Tests.Modules;

public class JsonModuleTests
{
    [Theory]
    // kinds of empty tables
    [InlineData("json.encode({})", "{}")]
    [InlineData("json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("json.encode(json.array())", "[]")]
    [InlineData("json.encode(json.object({1, 2}))", "{\"1\":1,\"2\":2}")]
    [InlineData("json.encode(json.decode('[]'))", "[]")]
    [InlineData("json.encode(json.decode('{}'), {empty_table_as_array = true})", "{}")]
    [InlineData("json.encode(json.decode('{\"a\":[]}').a)", "[]")]
    // null
    [InlineData("json.decode('null') == json.null", "true")]
    [InlineData("json.encode({1, json.null, 3})", "[1,null,3]")]
    [InlineData("#json.decode('[null,null]')", "2")]
    [InlineData("json.encode(json.decode('{\"a\":null}'))", "{\"a\":null}")]
    // integers and floats keep their subtype both ways
    [InlineData("json.encode(7)", "7")]
    [InlineData("json.encode(7.0)", "7.0")]
    [InlineData("json.encode(0.1)", "0.1")]
    [InlineData("json.encode(-1.5e300)", "-1.5E+300")]
    [InlineData("math.type(json.decode('7'))", "integer")]
    [InlineData("math.type(json.decode('7.0'))", "float")]
    [InlineData("math.type(json.decode('1e2'))", "float")]
    [InlineData("json.decode('9007199254740993') == 9007199254740993", "true")]
    [InlineData("json.encode(2^53)", "9007199254740992.0")]
    [InlineData("json.encode(math.tointeger(2^53))", "9007199254740992")]
    [InlineData("json.encode(math.maxinteger) .. ' ' .. json.encode(math.mininteger)", "9223372036854775807 -9223372036854775808")]
    [InlineData("math.type(json.decode('9223372036854775808'))", "float")]
    [InlineData("local x = 0.1 + 0.2; return json.decode(json.encode(x)) == x", "true")]
    [InlineData("local x = 5e-324; return json.decode(json.encode(x)) == x", "true")]
    // arrays, objects, strings
    [InlineData("json.encode({1, 'a', true, false})", "[1,\"a\",true,false]")]
    [InlineData("json.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("json.encode({1, 2, x = 3}, {sort_keys = true})", "{\"1\":1,\"2\":2,\"x\":3}")]
    [InlineData("json.encode({b = 1, a = {c = 2, a = 1}}, {sort_keys = true})", "{\"a\":{\"a\":1,\"c\":2},\"b\":1}")]
    [InlineData("json.encode('é\"\\n')", "\"é\\\"\\n\"")]
    [InlineData("json.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\"')", "é😀")]
    [InlineData("json.encode({[1.5] = 1})", "{\"1.5\":1}")]
    // member order of decoded objects survives a round trip, new members follow
    [InlineData("json.encode(json.decode('{\"z\":1,\"a\":2,\"m\":3}'))", "{\"z\":1,\"a\":2,\"m\":3}")]
    [InlineData("local t = json.decode('{\"z\":1,\"a\":2}'); t.a = nil; t.q = 5; return json.encode(t)", "{\"z\":1,\"q\":5}")]
    [InlineData("json.encode(json.decode('{\"z\":1,\"a\":2,\"z\":3}'))", "{\"z\":3,\"a\":2}")]
    [InlineData("local v, m = json.decode(string.rep('[', 1100) .. string.rep(']', 1100)); return tostring(v) .. ' ' .. tostring(m:find('depth') ~= nil)", "nil true")]
    // kind markers
    [InlineData("json.isarray(json.decode('[1]')) and json.isobject(json.decode('{}'))", "true")]
    [InlineData("json.isarray({1}) or json.isobject({})", "false")]
    [InlineData("getmetatable(json.decode('[]')).__jsontype", "array")]
    [InlineData("local t = setmetatable({}, {__index = {}}); json.array(t); return json.encode(t)", "[]")]
    [InlineData("json.encode({a = {1, 2}}, {pretty = true})", "{\n    \"a\": [\n        1,\n        2\n    ]\n}")]
    public void Encodes_and_decodes(string expression, string expected)
    {
        using var lua = new ModuleLua();
        Assert.Equal(expected, lua.Eval(expression.StartsWith("local ") ? expression : "return " + expression));
    }

    [Theory]
    [InlineData("{\"a\":}", "invalid JSON at line 1")]
    [InlineData("[1,]", "invalid JSON")]
    [InlineData("", "invalid JSON")]
    [InlineData("1 2", "invalid JSON")]
    [InlineData("{\"a\":1} x", "invalid JSON")]
    [InlineData("[1] [2]", "invalid JSON")]
    [InlineData("\"\\ud800\"", "invalid JSON")]
    public void Bad_text_gives_nil_and_a_message(string text, string fragment)
    {
        using var lua = new ModuleLua();
        lua.State.PushString(text);
        lua.State.SetGlobal("text");
        string result = lua.Eval("local v, m = json.decode(text); assert(v == nil, 'decoded'); return m");
        Assert.Contains(fragment, result);
    }

    [Theory]
    [InlineData("local t = {}; t.self = t; return json.encode(t)", "circular")]
    [InlineData("local t = {}; t[1] = {t}; return json.encode(t)", "circular")]
    [InlineData("return json.encode({f = print})", "function")]
    [InlineData("return json.encode(0/0)", "finite")]
    [InlineData("return json.encode(math.huge)", "finite")]
    [InlineData("return json.encode('\\xff')", "UTF-8")]
    [InlineData("return json.encode({[true] = 1})", "boolean")]
    [InlineData("local t = {} for i = 1, 1200 do t = {t} end return json.encode(t)", "deeper")]
    [InlineData("return json.decode(5)", "string expected")]
    public void Unencodable_values_raise(string chunk, string fragment)
    {
        using var lua = new ModuleLua();
        Assert.Contains(fragment, lua.Fail(chunk));
    }

    [Fact]
    public void Shared_tables_that_are_not_cycles_encode()
    {
        using var lua = new ModuleLua();
        Assert.Equal("[[1],[1]]", lua.Eval("local s = {1}; return json.encode({s, s})"));
    }

    [Fact]
    public void Dump_and_load_round_trip_through_a_file()
    {
        using var lua = new ModuleLua();
        string dir = Directory.CreateTempSubdirectory("json").FullName;
        try
        {
            string path = Path.Combine(dir, "v.json").Replace("\\", "/");
            Assert.Equal("true", lua.Eval($"return json.dump({{a = {{1, 2.5}}, b = json.null}}, '{path}', {{sort_keys = true}})"));
            Assert.Equal("{\"a\":[1,2.5],\"b\":null}", File.ReadAllText(path));
            Assert.Equal("2.5", lua.Eval($"return json.load('{path}').a[2]"));
            Assert.Single(Directory.GetFiles(dir));
            Assert.Contains("cannot read", lua.Eval($"local v, m = json.load('{path}.missing'); return m"));
            File.WriteAllText(path, "{");
            Assert.Contains("v.json: invalid JSON", lua.Eval($"local v, m = json.load('{path}'); return m"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
