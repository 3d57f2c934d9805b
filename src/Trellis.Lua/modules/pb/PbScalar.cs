using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>A scalar field value taken from Lua, ready to be written (or to be found equal to the zero value).</summary>
internal readonly record struct PbScalar(long Integer, double Float, byte[]? Bytes)
{
    public static PbScalar From(LuaState lua, int index, PbField field, PbRegistry registry) => field.Type switch
    {
        FieldType.Double or FieldType.Float => new(0, PbValues.ToDouble(lua, index, field), null),
        FieldType.Bool => new(PbValues.ToBool(lua, index, field) ? 1 : 0, 0, null),
        FieldType.String or FieldType.Bytes => new(0, 0, PbValues.ToBytes(lua, index, field)),
        FieldType.Enum => new(PbValues.ToEnum(lua, index, field, registry.Enum(field.TypeName!)), 0, null),
        _ => new(PbValues.ToInteger(lua, index, field), 0, null),
    };

    /// <summary>The value a proto3 field without presence does not write: 0, +0.0, false, empty.</summary>
    public bool IsZero(PbField field) => field.Type switch
    {
        FieldType.Double or FieldType.Float => BitConverter.DoubleToInt64Bits(Float) == 0,
        FieldType.String or FieldType.Bytes => Bytes!.Length == 0,
        _ => Integer == 0,
    };

    /// <summary>Writes the value without its tag.</summary>
    public void Write(CodedOutputStream output, PbField field)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Float); break;
            case FieldType.Float: output.WriteFloat((float)Float); break;
            case FieldType.Int64: output.WriteInt64(Integer); break;
            case FieldType.Uint64: output.WriteUInt64(unchecked((ulong)Integer)); break;
            case FieldType.Int32: output.WriteInt32((int)Integer); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Integer); break;
            case FieldType.Bool: output.WriteBool(Integer != 0); break;
            case FieldType.String:
            case FieldType.Bytes: output.WriteBytes(UnsafeByteOperations.UnsafeWrap(Bytes)); break;
            case FieldType.Uint32: output.WriteUInt32((uint)Integer); break;
            case FieldType.Enum: output.WriteEnum((int)Integer); break;
            case FieldType.Sfixed32: output.WriteSFixed32((int)Integer); break;
            case FieldType.Sfixed64: output.WriteSFixed64(Integer); break;
            case FieldType.Sint32: output.WriteSInt32((int)Integer); break;
            case FieldType.Sint64: output.WriteSInt64(Integer); break;
            default: throw new LuaModuleException($"field '{field.Name}' has a type that cannot be written");
        }
    }
}
