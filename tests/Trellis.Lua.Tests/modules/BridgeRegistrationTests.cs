using Xunit;

namespace Trellis.Lua.Tests.Modules;

public class BridgeRegistrationTests
{
    [Fact]
    public void Modules_open_through_their_entries_in_the_bridge_environment()
    {
        using var env = new LuaEnv();
        env.Preload("json", BuiltinModules.Find("luaopen_rapidjson"), "luaopen_rapidjson");
        env.Preload("pb", BuiltinModules.Find("luaopen_pb"), "luaopen_pb");
        env.Preload("protoc", BuiltinModules.Find("luaopen_protoc"), "luaopen_protoc");
        var result = env.DoString("""
            local json, pb, protoc = require "json", require "pb", require "protoc"
            protoc.new():load('syntax = "proto3"; message Q { repeated int64 v = 1; }')
            local q = pb.decode("Q", pb.encode("Q", { v = { 1, math.maxinteger } }))
            return json.encode(q.v) .. " " .. json.encode(json.decode('{"a":[]}'))
            """);
        Assert.Equal("[1,9223372036854775807] {\"a\":[]}", result[0]);
    }
}
