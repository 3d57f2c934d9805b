using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trellis.Engine;

namespace Trellis.Tools;

/// <summary>Reads a bundle source tree: every folder that holds files is a bundle named by its path from the root
/// (with "/"); its optional "_bundle.json" declares dependencies and the assets whose type the file name does not tell.</summary>
/// <remarks>"_bundle.json": {"dependencies": ["name", ...], "assets": {"file": "type" | {"type", "name", "options"}}}.
/// Types by file name: "*.view.json" view, "*.atlas.json" atlas (with its "image" beside it), "*.controller.json"
/// animator, "*.anim.json" clip, "*.particles.json" particles, "*.tilemap.json" and "*.tmj" tile map, images texture, fonts
/// font, text files text, sounds (WAV, OGG, MP3) audio, videos video. The asset name is the file name without those endings. An atlas file is {"image": "file",
/// "sprites": {name: {"x", "y", "width", "height", "pivotX"?, "pivotY"?, "pixelsPerUnit"?}}}, pixels from the top left.</remarks>
internal static class BundleSourceReader
{
    public const string ConfigFileName = "_bundle.json";

    /// <summary>The JSON asset forms told by their file name (documented in docs/assets.md).</summary>
    private static readonly (string Ending, string Type)[] s_jsonAssetEndings =
    [
        (".controller.json", BundleFormat.AnimatorType), (".anim.json", BundleFormat.ClipType),
        (".particles.json", BundleFormat.ParticlesType), (".tilemap.json", BundleFormat.TileMapType), (".tmj", BundleFormat.TileMapType),
    ];

    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_fontExtensions = [".ttf", ".otf"];
    private static readonly string[] s_audioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] s_videoExtensions = [".mp4", ".webm", ".mkv", ".mov", ".ogv"];
    private static readonly string[] s_textExtensions = [".txt", ".json", ".lua", ".bytes", ".csv", ".xml", ".md", ".pb"];

    public static List<SourceBundle> Read(string sourceFolder)
    {
        var root = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(root)) throw new BundleBuildException(sourceFolder, "the source folder does not exist");
        var bundles = new List<SourceBundle>();
        foreach (var file in Directory.EnumerateFiles(root).Where(f => !IsHidden(f)))
            throw new BundleBuildException(file, "files belong in a bundle folder (one subfolder per bundle), not in the source root");
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetRelativePath(root, dir).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue;
            var files = Directory.EnumerateFiles(dir).Where(f => !IsHidden(f)).Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0) continue;
            bundles.Add(ReadBundle(root, dir, files));
        }
        return bundles;
    }

    private static bool IsHidden(string path) => Path.GetFileName(path).StartsWith('.');

    private static SourceBundle ReadBundle(string root, string dir, List<string> files)
    {
        var name = Path.GetRelativePath(root, dir).Replace(Path.DirectorySeparatorChar, '/');
        if (name.Contains(':') || name.Contains('\\')) throw new BundleBuildException(dir, $"the bundle name '{name}' may not contain ':' or '\\'");
        if (name == BundleFormat.ManifestBundleName) throw new BundleBuildException(dir, $"the bundle name '{name}' is kept for the manifest bundle");
        var configPath = Path.Combine(dir, ConfigFileName);
        var config = File.Exists(configPath) ? ReadConfig(configPath) : null;
        var dependencies = new List<string>();
        var declared = new Dictionary<string, (string? Type, string? Name, JsonObject Options)>(StringComparer.Ordinal);
        if (config != null)
        {
            foreach (var (key, _) in config)
                if (key is not ("dependencies" or "assets")) throw new BundleBuildException(configPath, $"unknown key \"{key}\" (dependencies, assets)");
            if (config["dependencies"] is JsonArray deps)
            {
                foreach (var d in deps)
                {
                    var dep = d is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s.TrimEnd('/') : throw new BundleBuildException(configPath, "a dependency is not a bundle name");
                    if (!dependencies.Contains(dep)) dependencies.Add(dep);
                }
            }
            else if (config["dependencies"] != null) throw new BundleBuildException(configPath, "\"dependencies\" is not a list of bundle names");
            if (config["assets"] is JsonObject assets)
            {
                foreach (var (file, value) in assets)
                {
                    if (!File.Exists(Path.Combine(dir, file)) || file.Contains('/') || file.Contains('\\'))
                        throw new BundleBuildException(configPath, $"\"assets\" names '{file}', which is not a file of this folder");
                    declared[file] = value switch
                    {
                        JsonValue tv when tv.TryGetValue<string>(out var t) => (t, null, new JsonObject()),
                        JsonObject o => (Text(o["type"]), Text(o["name"]), o["options"] is JsonObject opts ? (JsonObject)opts.DeepClone() : new JsonObject()),
                        _ => throw new BundleBuildException(configPath, $"the entry of '{file}' is neither a type name nor an object"),
                    };
                }
            }
            else if (config["assets"] != null) throw new BundleBuildException(configPath, "\"assets\" is not an object");
        }

        var list = new List<SourceAsset>();
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            if (fileName == ConfigFileName) continue;
            declared.TryGetValue(fileName, out var d);
            var (type, assetName) = Classify(fileName);
            type = d.Type ?? type ?? throw new BundleBuildException(file, $"cannot tell the asset type of '{fileName}'; declare it under \"assets\" in {ConfigFileName}");
            assetName = d.Name ?? assetName;
            if (AssetLoaders.Find(type) == null)
                throw new BundleBuildException(d.Type != null ? configPath : file, $"'{type}' is not an asset type (known: {string.Join(", ", AssetLoaders.TypeNames)})");
            if (byName.TryGetValue(assetName, out var other))
                throw new BundleBuildException(file, $"the asset name '{assetName}' is taken by '{Path.GetFileName(other)}' in the same bundle");
            byName[assetName] = file;
            list.Add(new SourceAsset(assetName, type, file, null, d.Options ?? new JsonObject()));
        }
        return new SourceBundle(name, dir, configPath, dependencies, list);
    }

    /// <summary>The type and asset name a file name tells; the type is null when it tells none.</summary>
    private static (string? Type, string Name) Classify(string fileName)
    {
        if (fileName.EndsWith(".view.json", StringComparison.OrdinalIgnoreCase)) return (BundleFormat.ViewType, fileName[..^".view.json".Length]);
        if (fileName.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase)) return (BundleFormat.AtlasType, fileName[..^".atlas.json".Length]);
        foreach (var (ending, type) in s_jsonAssetEndings)
            if (fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) return (type, fileName[..^ending.Length]);
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        var stem = Path.GetFileNameWithoutExtension(fileName);
        if (s_imageExtensions.Contains(ext)) return (BundleFormat.TextureType, stem);
        if (s_fontExtensions.Contains(ext)) return (BundleFormat.FontType, stem);
        if (s_textExtensions.Contains(ext)) return (BundleFormat.TextType, stem);
        if (s_audioExtensions.Contains(ext)) return (BundleFormat.AudioType, stem);
        if (s_videoExtensions.Contains(ext)) return (BundleFormat.VideoType, stem);
        return (null, stem);
    }

    private static JsonObject ReadConfig(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: BundleFormat.LenientJson) as JsonObject
                ?? throw new BundleBuildException(path, "is not a JSON object");
        }
        catch (JsonException e) { throw new BundleBuildException(path, $"is not valid JSON: {e.Message}", e); }
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
