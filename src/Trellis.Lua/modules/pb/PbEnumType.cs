namespace Trellis.Lua.Modules;

/// <summary>A loaded enum type.</summary>
internal sealed class PbEnumType(string fullName, string name, IReadOnlyList<(string Name, int Number)> values)
{
    private readonly Dictionary<string, int> _byName = values.GroupBy(v => v.Name).ToDictionary(g => g.Key, g => g.First().Number, StringComparer.Ordinal);
    // With allow_alias several names share a number; the first declared one names it.
    private readonly Dictionary<int, string> _byNumber = values.GroupBy(v => v.Number).ToDictionary(g => g.Key, g => g.First().Name);

    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public IReadOnlyList<(string Name, int Number)> Values { get; } = values;

    public bool TryGetNumber(string valueName, out int number) => _byName.TryGetValue(valueName, out number);

    public string? NameOf(int number) => _byNumber.TryGetValue(number, out var n) ? n : null;

    /// <summary>The first declared value, the default of an enum field without an explicit default.</summary>
    public (string Name, int Number) First => Values.Count > 0 ? Values[0] : ("", 0);
}
