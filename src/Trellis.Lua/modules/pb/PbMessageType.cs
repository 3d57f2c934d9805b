namespace Trellis.Lua.Modules;

/// <summary>A loaded message type: its fields by declaration, by name and by number.</summary>
internal sealed class PbMessageType
{
    private readonly Dictionary<string, PbField> _byName;
    private readonly Dictionary<int, PbField> _byNumber;

    public PbMessageType(string fullName, string name, bool proto3, bool mapEntry, IReadOnlyList<PbField> fields, IReadOnlyList<string> oneofs)
    {
        FullName = fullName;
        Name = name;
        IsProto3 = proto3;
        IsMapEntry = mapEntry;
        Fields = fields;
        Oneofs = oneofs;
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        _byNumber = fields.ToDictionary(f => f.Number);
        EncodeOrder = [.. fields.OrderBy(f => f.Number)];
    }

    public string FullName { get; }
    public string Name { get; }
    public bool IsProto3 { get; }
    public bool IsMapEntry { get; }
    public IReadOnlyList<PbField> Fields { get; }
    /// <summary>Fields by ascending number, the order they are written in.</summary>
    public IReadOnlyList<PbField> EncodeOrder { get; }
    public IReadOnlyList<string> Oneofs { get; }

    public PbField? Field(string name) => _byName.GetValueOrDefault(name);

    public PbField? Field(int number) => _byNumber.GetValueOrDefault(number);
}
