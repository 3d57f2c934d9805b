using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trellis.Engine;

namespace Trellis.Tools;

/// <summary>Checks a read source tree before anything is written: dependencies name known bundles and form no cycle,
/// images decode, atlases fit their image, views parse and refer only to what exists and will be loaded with them.</summary>
internal static class BundleChecks
{
    public static void CheckDependencies(IReadOnlyList<SourceBundle> bundles)
    {
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var b in bundles)
            foreach (var d in b.Dependencies)
            {
                if (d == BundleFormat.ManifestBundleName || !byName.ContainsKey(d))
                    throw new BundleBuildException(b.ConfigFile, $"bundle '{b.Name}' depends on '{d}', which is not a bundle of the source tree");
            }
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        foreach (var b in bundles) Visit(b, byName, state, path);
    }

    private static void Visit(SourceBundle b, Dictionary<string, SourceBundle> byName, Dictionary<string, int> state, List<string> path)
    {
        if (state.GetValueOrDefault(b.Name) == 2) return;
        state[b.Name] = 1;
        path.Add(b.Name);
        foreach (var d in b.Dependencies)
        {
            if (state.GetValueOrDefault(d) == 1)
            {
                var cycle = path.Skip(path.IndexOf(d)).Append(d);
                throw new BundleBuildException(b.ConfigFile, $"the dependencies form a cycle: {string.Join(" -> ", cycle)}");
            }
            Visit(byName[d], byName, state, path);
        }
        path.RemoveAt(path.Count - 1);
        state[b.Name] = 2;
    }

    /// <summary>Decodes images and atlases (filling in each atlas's image file) and parses views; returns the views.</summary>
    public static List<(SourceBundle Bundle, SourceAsset Asset, View View)> CheckAssets(IReadOnlyList<SourceBundle> bundles)
    {
        var views = new List<(SourceBundle, SourceAsset, View)>();
        foreach (var b in bundles)
        {
            var assets = b.Assets;
            for (var i = 0; i < assets.Count; i++)
            {
                var a = assets[i];
                switch (a.Type)
                {
                    case BundleFormat.TextureType:
                    case BundleFormat.SpriteType:
                        Decode(a.File);
                        break;
                    case BundleFormat.AtlasType:
                        assets[i] = CheckAtlas(b, a);
                        break;
                    case BundleFormat.AnimatorType or BundleFormat.ClipType or BundleFormat.ParticlesType or BundleFormat.TileMapType:
                        CheckJsonAsset(a);
                        break;
                    case BundleFormat.ViewType:
                        try { views.Add((b, a, View.Parse(File.ReadAllBytes(a.File), a.Name, b.Name))); }
                        catch (InvalidDataException e) { throw new BundleBuildException(a.File, e.Message, e); }
                        break;
                }
            }
        }
        return views;
    }

    /// <summary>Reads a JSON asset form the way the engine will, so a mistake fails the build and not the game.</summary>
    private static void CheckJsonAsset(SourceAsset a)
    {
        var loader = AssetLoaders.Find(a.Type) ?? throw new BundleBuildException(a.File, $"no reader for the asset type '{a.Type}'");
        try { loader.Load(AssetData.ForCheck(a.Name, a.Type, File.ReadAllBytes(a.File), a.Options)); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException) { throw new BundleBuildException(a.File, e.Message, e); }
    }

    private static Texture Decode(string file)
    {
        try { return Texture.Decode(File.ReadAllBytes(file), Path.GetFileName(file)); }
        catch (InvalidDataException e) { throw new BundleBuildException(file, e.Message, e); }
    }

    private static SourceAsset CheckAtlas(SourceBundle b, SourceAsset a)
    {
        JsonObject atlas;
        try { atlas = JsonNode.Parse(File.ReadAllText(a.File, Encoding.UTF8), documentOptions: BundleFormat.Json) as JsonObject ?? throw new BundleBuildException(a.File, "an atlas is a JSON object"); }
        catch (JsonException e) { throw new BundleBuildException(a.File, $"is not valid JSON: {e.Message}", e); }
        var image = atlas["image"] is JsonValue iv && iv.TryGetValue<string>(out var s) ? s : throw new BundleBuildException(a.File, "an atlas names its \"image\" file");
        var imagePath = Path.Combine(b.Folder, image);
        if (image.Contains('/') || image.Contains('\\') || !File.Exists(imagePath))
            throw new BundleBuildException(a.File, $"the atlas image '{image}' is not a file of this folder");
        var texture = Decode(imagePath);
        if (atlas["sprites"] is not JsonObject sprites)
            throw new BundleBuildException(a.File, "an atlas has a \"sprites\" object of name → {\"x\", \"y\", \"width\", \"height\"}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, value) in sprites)
        {
            double Part(string key) => value is JsonObject o && o[key] is JsonValue v && v.TryGetValue<double>(out var d)
                ? d
                : throw new BundleBuildException(a.File, $"sprite '{name}' needs the numbers \"x\", \"y\", \"width\" and \"height\" (pixels from the image's top left)");
            var (x, y, w, h) = (Part("x"), Part("y"), Part("width"), Part("height"));
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height)
                throw new BundleBuildException(a.File, $"sprite '{name}' ({x}, {y}, {w}×{h}) does not lie inside the {texture.Width}×{texture.Height} image");
            names.Add(name);
        }
        b.AtlasSprites[a.Name] = names;
        return a with { MetaFile = imagePath };
    }

    /// <summary>Every reference of a view points at something that exists: an object of the view, or an asset of its
    /// own bundle or of one the bundle depends on (which is loaded before it); every component type is known.</summary>
    public static void CheckViews(IReadOnlyList<SourceBundle> bundles, IEnumerable<(SourceBundle Bundle, SourceAsset Asset, View View)> views)
    {
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var manifest = new BundleManifest(bundles.Select(b => KeyValuePair.Create(b.Name, b.Dependencies)));
        foreach (var (bundle, asset, view) in views)
        {
            foreach (var type in view.ComponentTypeNames)
            {
                Type? found;
                try { found = ComponentTypes.Find(type); }
                catch (InvalidOperationException e) { throw new BundleBuildException(asset.File, e.Message, e); }
                if (found == null) throw new BundleBuildException(asset.File, $"no component type is named '{type}'");
            }
            var reachable = manifest.GetAllDependencies(bundle.Name).Append(bundle.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var r in view.References)
            {
                if (!r.IsAsset)
                {
                    if (view.Root.Find(r.Path!) == null && r.Path != ".") throw new BundleBuildException(asset.File, $"{r.Where}: no object at the path '{r.Path}' in the view");
                    continue;
                }
                var fullName = $"{r.Bundle}:{r.Asset}";
                if (!byName.TryGetValue(r.Bundle!, out var target)) throw new BundleBuildException(asset.File, $"{r.Where}: refers to '{fullName}', but there is no bundle '{r.Bundle}'");
                if (target.Assets.All(x => x.Name != r.Asset)) throw new BundleBuildException(asset.File, $"{r.Where}: refers to '{fullName}', but bundle '{r.Bundle}' has no asset '{r.Asset}'");
                if (!reachable.Contains(r.Bundle!))
                    throw new BundleBuildException(asset.File, $"{r.Where}: refers to '{fullName}', but bundle '{bundle.Name}' does not depend on '{r.Bundle}' (add it to the dependencies in {BundleSourceReader.ConfigFileName})");
                if (r.Sprite != null && (!target.AtlasSprites.TryGetValue(r.Asset!, out var sprites) || !sprites.Contains(r.Sprite)))
                    throw new BundleBuildException(asset.File, $"{r.Where}: '{fullName}' has no sprite '{r.Sprite}'");
            }
        }
    }
}
