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

    /// <summary>"disk_check": compare the free space of the persistent folder with what an update needs before it is
    /// offered, and ask the player to free space when it is short.</summary>
    public bool DiskCheck { get; init; }

    /// <summary>"update_report": append each update's outcome as one JSON line to the persistent folder's report.</summary>
    public bool UpdateReport { get; init; }

    /// <summary>"public_key": Base64 of the raw 32-byte Ed25519 key that signs the server's lists; null leaves them
    /// unsigned.</summary>
    public byte[]? PublicKey { get; init; }

    public const int MaxRollbackAfter = 10;

    /// <summary>"rollback_after": how many failed starts in a row of a new version bring back the last good one;
    /// 0 keeps no files and never rolls back.</summary>
    public int RollbackAfter { get; init; }

    /// <summary>"clean_up": once an update has been applied and the framework has started, remove bundles no longer
    /// in the manifest (with their records), leftover ".temp" files and unpacked archives.</summary>
    public bool CleanUp { get; init; }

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
                "disk_check" => section with { DiskCheck = Boolean(member) },
                "update_report" => section with { UpdateReport = Boolean(member) },
                "public_key" => section with { PublicKey = KeyBytes(member) },
                "rollback_after" => section with { RollbackAfter = Integer(member, 0, MaxRollbackAfter) },
                "clean_up" => section with { CleanUp = Boolean(member) },
                _ => throw new InvalidDataException($"\"{Key}\" has an unknown member \"{member.Name}\" (known: {string.Join(", ", Members.Select(m => "\"" + m + "\""))})"),
            };
        }
        return section;
    }

    /// <summary>Every member the object may hold.</summary>
    public static readonly IReadOnlyList<string> Members = ["parallel_downloads", "disk_check", "update_report", "public_key", "rollback_after", "clean_up"];

    private static bool Boolean(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"\"{Key}.{member.Name}\" must be true or false, not {member.Value.GetRawText()}"),
    };

    public const int PublicKeyBytes = 32;

    private static byte[] KeyBytes(JsonProperty member)
    {
        var what = $"\"{Key}.{member.Name}\" must be the Base64 text of a {PublicKeyBytes}-byte Ed25519 public key";
        if (member.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{what}, not {member.Value.GetRawText()}");
        byte[] key;
        try { key = Convert.FromBase64String(member.Value.GetString()!); }
        catch (FormatException) { throw new InvalidDataException($"{what}; it is not Base64"); }
        if (key.Length != PublicKeyBytes) throw new InvalidDataException($"{what}; it holds {key.Length} bytes");
        return key;
    }

    private static int Integer(JsonProperty member, int min, int max)
    {
        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var n) && n >= min && n <= max) return n;
        throw new InvalidDataException($"\"{Key}.{member.Name}\" must be a whole number from {min} to {max}, not {member.Value.GetRawText()}");
    }

    private static string Kind(JsonElement value) => value.ValueKind.ToString().ToLowerInvariant();
}
