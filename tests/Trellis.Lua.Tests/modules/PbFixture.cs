namespace Trellis.Lua.Tests.Modules;

/// <summary>A proto3 and a proto2 schema covering every field kind, compiled once.</summary>
public static class PbFixture
{
    public const string Proto3 = """
        syntax = "proto3";
        package t3;
        enum Color { RED = 0; GREEN = 1; BLUE = 2; }
        message Empty {}
        message Scalars {
          int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4;
          sint32 s32 = 5; sint64 s64 = 6; fixed32 f32 = 7; fixed64 f64 = 8;
          sfixed32 sf32 = 9; sfixed64 sf64 = 10; float fl = 11; double db = 12;
          bool b = 13; string str = 14; bytes by = 15; Color color = 16;
        }
        message Holder {
          Empty empty = 1;
          Scalars sc = 2;
          repeated int32 packed = 3;
          repeated int32 unpacked = 4 [packed = false];
          repeated string names = 5;
          repeated Scalars items = 6;
          map<string, int32> counts = 7;
          map<int64, Scalars> byid = 8;
          oneof choice { int32 num = 9; string text = 10; Empty none = 11; }
          optional int32 maybe = 12;
          Holder next = 13;
          repeated Color colors = 14;
        }
        """;

    public const string Proto2 = """
        syntax = "proto2";
        package t2;
        enum Level { LOW = 1; HIGH = 2; }
        message P2 {
          optional int32 n = 1 [default = 42];
          optional string s = 2 [default = "hello"];
          optional Level level = 3;
          optional Level level2 = 4 [default = HIGH];
          optional double d = 5 [default = 1.5];
          optional bool flag = 6;
          repeated int32 r = 7;
          repeated int32 rp = 8 [packed = true];
          required int32 req = 9;
          optional bytes raw = 10 [default = "a\001b"];
          optional int64 big = 11 [default = -9223372036854775808];
          optional int32 zero = 12;
        }
        """;

    private static readonly Lazy<byte[]> Compiled = new(() =>
    {
        using var lua = new ModuleLua();
        lua.State.PushString(Proto3);
        lua.State.SetGlobal("proto3");
        lua.State.PushString(Proto2);
        lua.State.SetGlobal("proto2");
        lua.Run("""
            local p = protoc.new()
            set3 = p:compile(proto3, "t3.proto")
            set2 = p:compile(proto2, "t2.proto")
            """);
        lua.State.GetGlobal("set3");
        byte[] a = lua.State.ToBuffer(-1);
        lua.State.GetGlobal("set2");
        byte[] b = lua.State.ToBuffer(-1);
        lua.State.Pop(2);
        // Two serialized sets side by side are one set holding both files.
        return [.. a, .. b];
    });

    /// <summary>The descriptor set bytes of both schemas.</summary>
    public static byte[] Schema => Compiled.Value;

    /// <summary>A state with both schemas loaded into pb and the bytes in the global "schema".</summary>
    public static ModuleLua Loaded()
    {
        var lua = new ModuleLua();
        lua.State.PushBuffer(Schema);
        lua.State.SetGlobal("schema");
        lua.Run("assert(pb.load(schema))");
        return lua;
    }
}
