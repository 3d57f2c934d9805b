using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Reads a message of a loaded type into a Lua table.</summary>
internal sealed class PbDecoder
{
    private readonly LuaState _lua;
    private readonly PbState _state;
    private readonly byte[] _data;

    private PbDecoder(LuaState lua, PbState state, byte[] data)
    {
        _lua = lua;
        _state = state;
        _data = data;
    }

    /// <summary>Decodes data into the table at index (merging into what it holds).</summary>
    public static void Decode(LuaState lua, PbState state, PbMessageType type, byte[] data, int table)
    {
        try
        {
            new PbDecoder(lua, state, data).Message(type, 0, data.Length, lua.AbsIndex(table), 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaModuleException($"cannot decode {type.FullName}: {e.Message}");
        }
    }

    private void Message(PbMessageType type, int start, int length, int table, int depth)
    {
        if (depth > PbEncoder.MaxDepth)
            throw new LuaModuleException($"cannot decode messages nested deeper than {PbEncoder.MaxDepth}");
        if (!_lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow while decoding");
        var input = new CodedInputStream(_data, start, length);
        long origin = input.Position;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.Field(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field == null)
            {
                input.SkipLastField();
                continue;
            }
            if (wire == WireFormat.WireType.LengthDelimited && field.WireType != wire && field.IsPackable)
            {
                var (packedStart, packedLength) = Skip(input, start, origin);
                Packed(field, packedStart, packedLength, table);
                continue;
            }
            if (wire != field.WireType || field.Type == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (wire == WireFormat.WireType.LengthDelimited)
            {
                var (payloadStart, payloadLength) = Skip(input, start, origin);
                if (field.IsMessage)
                    SubMessage(field, payloadStart, payloadLength, table, depth);
                else
                {
                    _lua.PushBuffer(_data.AsSpan(payloadStart, payloadLength).ToArray());
                    Store(field, table);
                }
                continue;
            }
            PushScalar(input, field);
            Store(field, table);
        }
        PbDefaults.Fill(_lua, _state, type, table);
    }

    // Skips the value of the tag just read and gives the payload's place in the whole buffer.
    private (int Start, int Length) Skip(CodedInputStream input, int start, long origin)
    {
        int prefixAt = start + (int)(input.Position - origin);
        input.SkipLastField();
        return PbWire.Payload(_data, prefixAt);
    }

    private void Packed(PbField field, int start, int length, int table)
    {
        var input = new CodedInputStream(_data, start, length);
        while (!input.IsAtEnd)
        {
            PushScalar(input, field);
            Store(field, table);
        }
    }

    private void SubMessage(PbField field, int start, int length, int table, int depth)
    {
        var type = _state.Registry.Message(field.TypeName!)
            ?? throw new LuaModuleException($"type '{field.TypeName}' of field '{field.Name}' is not loaded");
        if (type.IsMapEntry && field.Repeated)
        {
            MapEntry(field, type, start, length, table, depth);
            return;
        }
        if (!field.Repeated)
        {
            // A message field met twice is merged, as the wire format asks.
            _lua.PushString(field.Name);
            if (_lua.RawGet(table) == LuaType.Table)
            {
                Message(type, start, length, _lua.GetTop(), depth + 1);
                _lua.Pop(1);
                return;
            }
            _lua.Pop(1);
        }
        _lua.NewTable();
        Message(type, start, length, _lua.GetTop(), depth + 1);
        Store(field, table);
    }

    private void MapEntry(PbField field, PbMessageType entry, int start, int length, int table, int depth)
    {
        _lua.NewTable();
        int scratch = _lua.GetTop();
        Message(entry, start, length, scratch, depth + 1);
        PushFieldTable(field, table);
        int map = _lua.GetTop();
        PushEntryPart(entry, scratch, 1, "key", depth);
        if (_lua.Type(-1) == LuaType.Nil)
        {
            _lua.Pop(1);
            throw new LuaModuleException($"map entry of field '{field.Name}' has a key type that cannot be defaulted");
        }
        PushEntryPart(entry, scratch, 2, "value", depth);
        _lua.RawSet(map);
        _lua.Pop(2);
    }

    // The key or value of a decoded entry; absent ones read as their field's default.
    private void PushEntryPart(PbMessageType entry, int scratch, int number, string fallbackName, int depth)
    {
        var field = entry.Field(number) ?? throw new LuaModuleException($"map entry {entry.FullName} has no {fallbackName}");
        _lua.PushString(field.Name);
        if (_lua.RawGet(scratch) != LuaType.Nil)
            return;
        _lua.Pop(1);
        if (field.IsMessage)
        {
            _lua.NewTable();
            if (_state.Registry.Message(field.TypeName!) is { } valueType)
                Message(valueType, 0, 0, _lua.GetTop(), depth + 1);
        }
        else
        {
            PbDefaults.Push(_lua, _state, field);
        }
    }

    // Pushes the table that holds a repeated or map field's values, made and stored in the message table when absent.
    private void PushFieldTable(PbField field, int table)
    {
        _lua.PushString(field.Name);
        if (_lua.RawGet(table) == LuaType.Table) return;
        _lua.Pop(1);
        _lua.NewTable();
        _lua.PushString(field.Name);
        _lua.PushCopy(-2);
        _lua.RawSet(table);
    }

    // Moves the value on top of the stack into the table (appending for repeated fields).
    private void Store(PbField field, int table)
    {
        if (field.Repeated)
        {
            PushFieldTable(field, table);
            // value, list -> list, value
            _lua.Rotate(-2, 1);
            _lua.RawSetInteger(-2, (long)_lua.RawLen(-2) + 1);
            _lua.Pop(1);
            return;
        }
        _lua.PushString(field.Name);
        _lua.Rotate(-2, 1);
        _lua.RawSet(table);
        if (field.Oneof != null)
            MarkOneof(field, table);
    }

    // The oneof's name holds the name of the member that is set; a member set earlier is dropped.
    private void MarkOneof(PbField field, int table)
    {
        _lua.PushString(field.Oneof!);
        if (_lua.RawGet(table) == LuaType.String)
        {
            string previous = ModuleCall.ToUtf8(_lua, -1);
            if (previous != field.Name)
            {
                _lua.PushString(previous);
                _lua.PushNil();
                _lua.RawSet(table);
            }
        }
        _lua.Pop(1);
        _lua.PushString(field.Oneof!);
        _lua.PushString(field.Name);
        _lua.RawSet(table);
    }

    private void PushScalar(CodedInputStream input, PbField field)
    {
        bool int64AsString = _state.Options.Int64AsString;
        switch (field.Type)
        {
            case FieldType.Double: _lua.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: _lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: PbValues.PushInteger(_lua, input.ReadInt64(), field, int64AsString); break;
            case FieldType.Uint64: PbValues.PushInteger(_lua, unchecked((long)input.ReadUInt64()), field, int64AsString); break;
            case FieldType.Int32: _lua.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: PbValues.PushInteger(_lua, unchecked((long)input.ReadFixed64()), field, int64AsString); break;
            case FieldType.Fixed32: _lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: _lua.PushBoolean(input.ReadBool()); break;
            case FieldType.Uint32: _lua.PushInteger(input.ReadUInt32()); break;
            case FieldType.Enum:
                PbValues.PushEnum(_lua, input.ReadEnum(), _state.Registry.Enum(field.TypeName!), _state.Options.EnumAsName);
                break;
            case FieldType.Sfixed32: _lua.PushInteger(input.ReadSFixed32()); break;
            case FieldType.Sfixed64: PbValues.PushInteger(_lua, input.ReadSFixed64(), field, int64AsString); break;
            case FieldType.Sint32: _lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.Sint64: PbValues.PushInteger(_lua, input.ReadSInt64(), field, int64AsString); break;
            default: throw new LuaModuleException($"field '{field.Name}' has a type that cannot be read");
        }
    }
}
