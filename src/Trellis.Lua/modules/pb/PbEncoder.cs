using Google.Protobuf;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Modules;

/// <summary>Writes a Lua table as a message of a loaded type.</summary>
internal sealed class PbEncoder
{
    public const int MaxDepth = 100;

    private readonly LuaState _lua;
    private readonly PbState _state;
    private readonly HashSet<IntPtr> _path = [];

    private PbEncoder(LuaState lua, PbState state)
    {
        _lua = lua;
        _state = state;
    }

    public static byte[] Encode(LuaState lua, PbState state, PbMessageType type, int index) =>
        new PbEncoder(lua, state).Message(type, lua.AbsIndex(index), 0);

    private byte[] Message(PbMessageType type, int table, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaModuleException($"cannot encode messages nested deeper than {MaxDepth}");
        if (!_lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow while encoding");
        IntPtr id = _lua.ToPointer(table);
        if (!_path.Add(id))
            throw new LuaModuleException($"cannot encode a circular table as {type.FullName}");

        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer, true);
        foreach (var field in type.EncodeOrder)
        {
            _lua.PushString(field.Name);
            _lua.RawGet(table);
            int value = _lua.GetTop();
            if (_lua.Type(value) != LuaType.Nil)
            {
                if (!field.Repeated)
                    Singular(output, field, value, depth, force: false);
                else if (MapEntry(field) is { } entry)
                    Map(output, field, entry, value, depth);
                else
                    Repeated(output, field, value, depth);
            }
            _lua.Pop(1);
        }
        output.Flush();
        _path.Remove(id);
        return buffer.ToArray();
    }

    private PbMessageType? MapEntry(PbField field) =>
        field.IsMessage && _state.Registry.Message(field.TypeName!) is { IsMapEntry: true } entry ? entry : null;

    private PbMessageType SubType(PbField field) =>
        _state.Registry.Message(field.TypeName!) ?? throw new LuaModuleException($"type '{field.TypeName}' of field '{field.Name}' is not loaded");

    private void Singular(CodedOutputStream output, PbField field, int value, int depth, bool force)
    {
        if (field.IsMessage)
        {
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(SubMessage(field, value, depth)));
            return;
        }
        var scalar = PbScalar.From(_lua, value, field, _state.Registry);
        if (!force && field.ImplicitPresence && !_state.Options.EncodeDefaultValues && scalar.IsZero(field))
            return;
        output.WriteTag(field.Number, field.WireType);
        scalar.Write(output, field);
    }

    private byte[] SubMessage(PbField field, int value, int depth)
    {
        if (field.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Group)
            throw new LuaModuleException($"field '{field.Name}' is a group, which is not supported");
        if (_lua.Type(value) != LuaType.Table)
            throw new LuaModuleException($"table expected for field '{field.Name}', got {ModuleCall.TypeName(_lua, value)}");
        return Message(SubType(field), value, depth + 1);
    }

    private void Repeated(CodedOutputStream output, PbField field, int list, int depth)
    {
        if (_lua.Type(list) != LuaType.Table)
            throw new LuaModuleException($"table expected for repeated field '{field.Name}', got {ModuleCall.TypeName(_lua, list)}");
        long count = (long)_lua.RawLen(list);
        if (count == 0)
            return;
        if (field.Packed)
        {
            using var payload = new MemoryStream();
            var packed = new CodedOutputStream(payload, true);
            for (long i = 1; i <= count; i++)
            {
                _lua.RawGetInteger(list, i);
                PbScalar.From(_lua, -1, field, _state.Registry).Write(packed, field);
                _lua.Pop(1);
            }
            packed.Flush();
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(payload.ToArray()));
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            _lua.RawGetInteger(list, i);
            if (_lua.Type(-1) != LuaType.Nil)
                Singular(output, field, _lua.GetTop(), depth, force: true);
            _lua.Pop(1);
        }
    }

    private void Map(CodedOutputStream output, PbField field, PbMessageType entry, int map, int depth)
    {
        if (_lua.Type(map) != LuaType.Table)
            throw new LuaModuleException($"table expected for map field '{field.Name}', got {ModuleCall.TypeName(_lua, map)}");
        var keyField = entry.Field(1) ?? throw new LuaModuleException($"map entry {entry.FullName} has no key");
        var valueField = entry.Field(2) ?? throw new LuaModuleException($"map entry {entry.FullName} has no value");
        _lua.PushNil();
        while (_lua.Next(map))
        {
            int key = _lua.GetTop() - 1;
            int value = _lua.GetTop();
            using var buffer = new MemoryStream();
            var entryOutput = new CodedOutputStream(buffer, true);
            Singular(entryOutput, keyField, key, depth, force: true);
            Singular(entryOutput, valueField, value, depth + 1, force: true);
            entryOutput.Flush();
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(buffer.ToArray()));
            _lua.Pop(1);
        }
    }
}
