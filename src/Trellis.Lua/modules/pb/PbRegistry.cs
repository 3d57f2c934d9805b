using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Trellis.Lua.Modules;

/// <summary>The message and enum types loaded from descriptor sets, by full name (".pkg.Name").</summary>
internal sealed class PbRegistry
{
    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);
    // Load order, so that types() lists them the way they were declared.
    private readonly List<string> _order = [];

    /// <summary>Adds every type of a serialized FileDescriptorSet; on bad data adds nothing and gives the offset of the fault.</summary>
    public bool Load(byte[] data, out int faultOffset)
    {
        faultOffset = 0;
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException)
        {
            faultOffset = FindFault(data);
            return false;
        }

        var messages = new List<PbMessageType>();
        var enums = new List<PbEnumType>();
        var offsets = FileOffsets(data);
        for (int i = 0; i < set.File.Count; i++)
        {
            var file = set.File[i];
            bool proto3 = file.Syntax == "proto3";
            string scope = file.Package.Length > 0 ? "." + file.Package : "";
            try
            {
                foreach (var m in file.MessageType)
                    AddMessage(m, scope, proto3, messages, enums);
                foreach (var e in file.EnumType)
                    enums.Add(MakeEnum(e, scope));
            }
            catch (InvalidDataException)
            {
                faultOffset = i < offsets.Count ? offsets[i] : 0;
                return false;
            }
        }

        foreach (var m in messages)
        {
            if (!_messages.ContainsKey(m.FullName) && !_enums.ContainsKey(m.FullName))
                _order.Add(m.FullName);
            _enums.Remove(m.FullName);
            _messages[m.FullName] = m;
        }
        foreach (var e in enums)
        {
            if (!_messages.ContainsKey(e.FullName) && !_enums.ContainsKey(e.FullName))
                _order.Add(e.FullName);
            _messages.Remove(e.FullName);
            _enums[e.FullName] = e;
        }
        return true;
    }

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
        _order.Clear();
    }

    public bool Remove(string name)
    {
        string full = FullName(name);
        bool removed = _messages.Remove(full) | _enums.Remove(full);
        if (removed)
        {
            _order.Remove(full);
            }
        return removed;
    }

    public IEnumerable<string> Names => _order;

    public PbMessageType? Message(string name) => _messages.GetValueOrDefault(FullName(name));

    public PbEnumType? Enum(string name) => _enums.GetValueOrDefault(FullName(name));

    /// <summary>Scripts may name a type with or without the leading dot.</summary>
    public static string FullName(string name) => name.StartsWith('.') ? name : "." + name;

    private static void AddMessage(DescriptorProto d, string scope, bool proto3, List<PbMessageType> messages, List<PbEnumType> enums)
    {
        if (d.Name.Length == 0)
            throw new InvalidDataException("message without a name");
        string full = scope + "." + d.Name;
        var realOneofs = new List<string>();
        var oneofByIndex = new Dictionary<int, string?>();
        for (int i = 0; i < d.OneofDecl.Count; i++)
        {
            bool synthetic = d.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i && f.Proto3Optional);
            oneofByIndex[i] = synthetic ? null : d.OneofDecl[i].Name;
            if (!synthetic)
                realOneofs.Add(d.OneofDecl[i].Name);
        }

        var fields = new List<PbField>();
        foreach (var f in d.Field)
            fields.Add(MakeField(f, full, proto3, oneofByIndex));
        if (fields.Select(f => f.Number).Distinct().Count() != fields.Count || fields.Select(f => f.Name).Distinct().Count() != fields.Count)
            throw new InvalidDataException($"duplicate field in {full}");
        messages.Add(new PbMessageType(full, d.Name, proto3, d.Options?.MapEntry ?? false, fields, realOneofs));

        foreach (var nested in d.NestedType)
            AddMessage(nested, full, proto3, messages, enums);
        foreach (var e in d.EnumType)
            enums.Add(MakeEnum(e, full));
    }

    private static PbField MakeField(FieldDescriptorProto f, string owner, bool proto3, Dictionary<int, string?> oneofs)
    {
        if (f.Name.Length == 0 || f.Number <= 0 || !System.Enum.IsDefined(f.Type))
            throw new InvalidDataException($"bad field in {owner}");
        bool isNamedType = f.Type is FieldType.Message or FieldType.Enum or FieldType.Group;
        if (isNamedType && f.TypeName.Length == 0)
            throw new InvalidDataException($"field {f.Name} of {owner} names no type");
        bool repeated = f.Label == Label.Repeated;
        bool inOneof = f.HasOneofIndex;
        string? oneof = inOneof && oneofs.TryGetValue(f.OneofIndex, out var o) ? o : null;
        bool scalar = f.Type is not (FieldType.Message or FieldType.Group);
        bool packable = repeated && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        bool packed = packable && (f.Options != null && f.Options.HasPacked ? f.Options.Packed : proto3);
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = f.Type,
            TypeName = isNamedType ? ResolveTypeName(f.TypeName, owner) : null,
            Repeated = repeated,
            Required = f.Label == Label.Required,
            Packed = packed,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            Oneof = oneof,
            HasPresence = inOneof,
            ImplicitPresence = proto3 && scalar && !repeated && !inOneof,
        };
    }

    // Compilers write full names; a relative one is taken from the owner's scope outward (best effort, no lookup).
    private static string ResolveTypeName(string typeName, string owner) =>
        typeName.StartsWith('.') ? typeName : owner[..owner.LastIndexOf('.')] + "." + typeName;

    private static PbEnumType MakeEnum(EnumDescriptorProto e, string scope)
    {
        if (e.Name.Length == 0)
            throw new InvalidDataException("enum without a name");
        return new PbEnumType(scope + "." + e.Name, e.Name, [.. e.Value.Select(v => (v.Name, v.Number))]);
    }

    // Start offsets of the "file" entries (field 1) of a set whose framing is sound.
    private static List<int> FileOffsets(byte[] data)
    {
        var offsets = new List<int>();
        var input = new CodedInputStream(data);
        uint tag;
        int position = 0;
        while ((tag = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagFieldNumber(tag) == 1)
                offsets.Add(position);
            input.SkipLastField();
            position = (int)input.Position;
        }
        return offsets;
    }

    // The offset of the first top-level entry that does not parse, or where the framing itself breaks.
    private static int FindFault(byte[] data)
    {
        var input = new CodedInputStream(data);
        int position = 0;
        try
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                int start = position;
                int afterTag = (int)input.Position;
                input.SkipLastField();
                position = (int)input.Position;
                if (WireFormat.GetTagFieldNumber(tag) == 1 && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                {
                    var (payloadStart, length) = PbWire.Payload(data, afterTag);
                    try
                    {
                        FileDescriptorProto.Parser.ParseFrom(data, payloadStart, length);
                    }
                    catch (InvalidProtocolBufferException)
                    {
                        return start;
                    }
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return position;
        }
        return data.Length;
    }
}
