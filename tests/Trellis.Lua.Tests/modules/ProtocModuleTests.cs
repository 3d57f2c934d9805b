using Xunit;

namespace Trellis.Lua.Tests.Modules;

public class ProtocModuleTests
{
    [Fact]
    public void Load_registers_types_and_later_texts_can_import_earlier_ones()
    {
        using var lua = new ModuleLua();
        string result = lua.Eval("""
            local p = protoc.new()
            assert(p:load('syntax = "proto3"; package a; message Point { sint32 x = 1; sint32 y = 2; }', "a.proto"))
            assert(p:load([[
              syntax = "proto3";
              import "a.proto";
              package b;
              message Path { repeated a.Point points = 1; string name = 2; }
            ]], "b.proto"))
            local bytes = pb.encode("b.Path", { points = { { x = -1, y = 2 }, {} }, name = "p" })
            local path = pb.decode("b.Path", bytes)
            return pb.tohex(bytes) .. " | " .. #path.points .. path.points[1].x .. path.points[2].y .. path.name
            """);
        Assert.Equal("0A 04 08 01 10 04 0A 00 12 01 70 | 2-10p", result);
    }

    [Fact]
    public void Compile_gives_descriptor_bytes_that_pb_load_accepts()
    {
        using var lua = new ModuleLua();
        Assert.Equal("string true .m.E enum", lua.Eval("""
            local bytes = protoc.new():compile('syntax = "proto2"; package m; enum E { A = 1; }', "m.proto")
            assert(pb.type("m.E") == nil, "compile must not register")
            local ok = pb.load(bytes)
            local name, _, kind = pb.type("m.E")
            return type(bytes) .. " " .. tostring(ok) .. " " .. name .. " " .. kind
            """));
    }

    [Theory]
    [InlineData("syntax = \"proto3\"; message M { int32 x = 1 }", "<input>:")]
    [InlineData("syntax = \"proto3\"; message M { Missing x = 1; }", "Missing")]
    [InlineData("syntax = \"proto3\"; import \"nowhere.proto\"; message M {}", "nowhere.proto")]
    public void Bad_text_raises_with_the_place_of_the_fault(string text, string fragment)
    {
        using var lua = new ModuleLua();
        lua.State.PushString(text);
        lua.State.SetGlobal("text");
        string message = lua.Fail("protoc.new():load(text)");
        Assert.Contains(fragment, message);
        Assert.Equal("nil", lua.Eval("return tostring(pb.type('M'))"));
    }

    [Fact]
    public void Modules_work_inside_coroutines_and_errors_carry_the_script_position()
    {
        using var lua = PbFixture.Loaded();
        Assert.Equal("3 [1]", lua.Eval("""
            local co = coroutine.wrap(function()
              local t = pb.decode("t3.Scalars", pb.encode("t3.Scalars", { i32 = 3 }))
              coroutine.yield(t.i32 .. " " .. json.encode(json.decode("[1]")))
            end)
            return co()
            """));
        Assert.StartsWith("test:1: type 'x' does not exist", lua.Fail("pb.encode('x', {})"));
        Assert.StartsWith("test:1: cannot encode a circular table", lua.Fail("local t = {} t[1] = t local s = json.encode(t) return s"));
    }
}
