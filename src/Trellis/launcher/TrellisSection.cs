using System.Text.Json;

/// <summary>The optional "trellis" object of "Param_config.json": what this host does beyond the plain launcher,
/// for games that ask for it. A package without it behaves as the plain launcher does. Each member is documented in
/// docs/param-config-trellis.md; an unknown member or a wrong type is an error naming the member.</summary>
public sealed record TrellisSection
{
    public const string Key = "trellis";

    public const int MaxParallelDownloads = 16;

    /// <summary>What a package without the object gets.</summary>
    public static readonly TrellisSection Default = new();

    /// <summary>"parallel_downloads": how many files of the patch and full-package queues download at once.</summary>
    public int ParallelDownloads { get; init; } = 1;

    /// <summary>Reads the object; the error names the member and what was expected.</summary>
    public static TrellisSection Parse(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"\"{Key}\" must be a JSON object, not a {Kind(value)}");
        var section = new TrellisSection();
        foreach (var member in value.EnumerateObject())
        {
            section = member.Name switch
            {
                "parallel_downloads" => section with { ParallelDownloads = Integer(member, 1, MaxParallelDownloads) },
                _ => throw new InvalidDataException($"\"{Key}\" has an unknown member \"{member.Name}\" (known: \"parallel_downloads\")"),
            };
        }
        return section;
    }

    private static int Integer(JsonProperty member, int min, int max)
    {
        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var n) && n >= min && n <= max) return n;
        throw new InvalidDataException($"\"{Key}.{member.Name}\" must be a whole number from {min} to {max}, not {member.Value.GetRawText()}");
    }

    private static string Kind(JsonElement value) => value.ValueKind.ToString().ToLowerInvariant();
}
