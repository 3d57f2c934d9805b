using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Trellis.Lua.Modules;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    /// <summary>Full name with a leading dot, for message and enum fields.</summary>
    public string? TypeName { get; init; }
    public bool Repeated { get; init; }
    public bool Required { get; init; }
    public bool Packed { get; init; }
    public string? DefaultText { get; init; }
    /// <summary>The real oneof this field belongs to (synthetic oneofs of proto3 optional are not listed).</summary>
    public string? Oneof { get; init; }
    /// <summary>proto3 singular scalar without "optional": absent and zero are the same on the wire.</summary>
    public bool ImplicitPresence { get; init; }
    /// <summary>Member of any oneof, real or synthetic (proto3 optional): it has presence and no filled default.</summary>
    public bool HasPresence { get; init; }

    public bool IsMessage => Type is FieldType.Message or FieldType.Group;

    public bool IsPackable => Repeated && Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public WireFormat.WireType WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public bool Is64Bit => Type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;

    public bool IsUnsigned => Type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;

    /// <summary>The type as scripts see it: the scalar name, or the full type name.</summary>
    public string TypeText => TypeName ?? ScalarName(Type);

    public static string ScalarName(FieldType type) => type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "unknown",
    };
}
