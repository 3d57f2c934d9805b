using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Trellis.Tools;

/// <summary>What each version of a release stands for: the version and a digest of the content it makes the
/// launcher fetch. Two releases with the same version but different content mean players keep the old content.</summary>
public sealed record ReleaseDigest(string Ver, string Bundles, string ConfigVer, string Configs, string FwkVer, string Fwk, string GameVer, string Game)
{
    public static ReleaseDigest Of(ContentRelease r) => new(
        r.Ver, Digest(r.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => (b.Key, Convert.ToHexStringLower(MD5.HashData(b.Value))))),
        r.ConfigVer, Digest(r.Configs.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => (c.Key, Digest(c.Value)))),
        r.FwkVer, Digest(r.Fwk), r.GameVer, Digest(r.Game));

    /// <summary>One line per version that stayed while its content changed from <paramref name="earlier"/> to this.</summary>
    public IReadOnlyList<string> StaleVersions(ReleaseDigest earlier, string earlierName, string laterName)
    {
        var lines = new List<string>();
        void Check(string what, string field, string version, string earlierVersion, string content, string earlierContent)
        {
            if (version == earlierVersion && content != earlierContent)
                lines.Add($"{what} changed from {earlierName} to {laterName} but \"{field}\" is \"{version}\" in both: the launcher will not fetch them; raise \"{field}\"");
        }
        Check("the bundles", "ver", Ver, earlier.Ver, Bundles, earlier.Bundles);
        Check("the configuration scripts (lua/config/*.lua)", "config_ver", ConfigVer, earlier.ConfigVer, Configs, earlier.Configs);
        Check("the framework scripts (lua/fwk/)", "fwk_ver", FwkVer, earlier.FwkVer, Fwk, earlier.Fwk);
        Check("the game scripts (lua/ outside fwk/ and config/*.lua)", "game_ver", GameVer, earlier.GameVer, Game, earlier.Game);
        return lines;
    }

    public JsonObject ToJson() => new()
    {
        ["ver"] = Ver, ["bundles"] = Bundles, ["config_ver"] = ConfigVer, ["configs"] = Configs,
        ["fwk_ver"] = FwkVer, ["fwk"] = Fwk, ["game_ver"] = GameVer, ["game"] = Game,
    };

    /// <summary>Reads <see cref="ToJson"/>'s form; null when <paramref name="node"/> is not one.</summary>
    public static ReleaseDigest? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        string? T(string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var parts = new[] { T("ver"), T("bundles"), T("config_ver"), T("configs"), T("fwk_ver"), T("fwk"), T("game_ver"), T("game") };
        if (parts.Any(p => p == null)) return null;
        return new ReleaseDigest(parts[0]!, parts[1]!, parts[2]!, parts[3]!, parts[4]!, parts[5]!, parts[6]!, parts[7]!);
    }

    private static string Digest(ScriptArchive a) => Digest(a.Sources.Select(s => (s.Key, s.Value)));

    private static string Digest(IEnumerable<(string Name, string Content)> items)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var (name, content) in items)
        {
            // Lengths keep "a"+"bc" apart from "ab"+"c".
            var bytes = Encoding.UTF8.GetBytes(name.Length + ":" + name + ":" + content.Length + ":" + content + "\n");
            md5.AppendData(bytes);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
