using System.Text.Json;

namespace Trellis.Tools;

/// <summary>Reads a sample game folder (versions.json, overlays of lua/ and bundles/ sources) into the two
/// releases it describes: the one its installation package carries and the patch the content server offers.</summary>
public sealed class SampleContent
{
    private SampleContent(string onlineParam, ContentRelease package, ContentRelease patch)
    {
        OnlineParam = onlineParam;
        Package = package;
        Patch = patch;
    }

    /// <summary>Name of the online parameter set the sample's package asks for.</summary>
    public string OnlineParam { get; }

    public ContentRelease Package { get; }

    public ContentRelease Patch { get; }

    /// <summary>Reads <paramref name="folder"/>; <paramref name="buildBundles"/> turns a bundle source folder
    /// (one subfolder per bundle) into bundle key and file bytes.</summary>
    public static SampleContent Load(string folder, Func<string, IReadOnlyDictionary<string, byte[]>> buildBundles)
    {
        var versionsPath = Path.Combine(folder, "versions.json");
        if (!File.Exists(versionsPath)) throw new FileNotFoundException($"sample folder '{folder}' has no versions.json", versionsPath);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(versionsPath)); }
        catch (JsonException e) { throw new InvalidDataException($"{versionsPath} is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            var onlineParam = Text(root, "online_param", versionsPath);
            return new SampleContent(onlineParam,
                Release(folder, Member(root, "package", JsonValueKind.Object, versionsPath), buildBundles, versionsPath),
                Release(folder, Member(root, "patch", JsonValueKind.Object, versionsPath), buildBundles, versionsPath));
        }
    }

    private static ContentRelease Release(string folder, JsonElement entry, Func<string, IReadOnlyDictionary<string, byte[]>> buildBundles, string file)
    {
        var sources = Member(entry, "sources", JsonValueKind.Array, file).EnumerateArray()
            .Select(s => s.ValueKind == JsonValueKind.String ? ContentPaths.CheckName(s.GetString()!, "source folder")
                : throw new InvalidDataException($"{file}: every entry of \"sources\" must be a folder name"))
            .ToList();
        // Overlays: a later source's file replaces the file of the same path in an earlier one.
        var merged = Directory.CreateTempSubdirectory("trellis-sample-").FullName;
        try
        {
            foreach (var source in sources) CopyTree(Path.Combine(folder, source), merged);
            var lua = Path.Combine(merged, "lua");
            var configs = new Dictionary<string, ScriptArchive>();
            var configFolder = Path.Combine(lua, "config");
            if (Directory.Exists(configFolder))
            {
                // One configuration archive per file: config/<name>.lua travels as the archive <name>.zip.
                foreach (var file1 in Directory.EnumerateFiles(configFolder, "*.lua").Order(StringComparer.Ordinal))
                {
                    var name = Path.GetFileNameWithoutExtension(file1);
                    configs[name] = new ScriptArchive(new Dictionary<string, string> { ["config/" + name + ".lua"] = File.ReadAllText(file1) });
                }
            }
            var bundleFolder = Path.Combine(merged, "bundles");
            return new ContentRelease
            {
                Ver = Text(entry, "ver", file),
                FwkVer = Text(entry, "fwk_ver", file),
                GameVer = Text(entry, "game_ver", file),
                ConfigVer = Text(entry, "config_ver", file),
                Bundles = Directory.Exists(bundleFolder) ? buildBundles(bundleFolder) : new Dictionary<string, byte[]>(),
                Configs = configs,
                Fwk = ScriptArchive.FromFolder(lua, Path.Combine(lua, "fwk")),
                // Every other script travels with the game package, so no folder of the game is left behind.
                Game = ScriptArchive.FromFolder(lua, lua, path => !path.StartsWith("fwk/", StringComparison.Ordinal) && !IsConfigArchive(path)),
            };
        }
        finally
        {
            if (Directory.Exists(merged)) Directory.Delete(merged, recursive: true);
        }
    }

    // config/<name>.lua is a configuration archive of its own; deeper files under config/ are game scripts.
    private static bool IsConfigArchive(string path) => path.StartsWith("config/", StringComparison.Ordinal) && path.IndexOf('/', 7) < 0;

    private static string Text(JsonElement e, string name, string file) => Member(e, name, JsonValueKind.String, file).GetString()!;

    private static JsonElement Member(JsonElement e, string name, JsonValueKind kind, string file) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == kind ? v
            : throw new InvalidDataException($"{file}: member \"{name}\" must be {(kind == JsonValueKind.String ? "a string" : kind == JsonValueKind.Array ? "an array" : "an object")}");

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) throw new DirectoryNotFoundException($"sample source folder '{from}' does not exist");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
