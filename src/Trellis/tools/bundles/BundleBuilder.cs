using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trellis.Engine;

namespace Trellis.Tools;

/// <summary>Builds bundle files from a source tree (one folder per bundle, see <see cref="BundleSourceReader"/>):
/// the bundles, the manifest bundle "ab" and the bundle manifest "res_list.json" with the MD5 and size of each.</summary>
public static class BundleBuilder
{
    public const string ResListFileName = "res_list.json";

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>Builds every bundle of <paramref name="sourceFolder"/> into <paramref name="outputFolder"/> (file name =
    /// bundle name) and writes "res_list.json" there or at <paramref name="resListPath"/>. Bad input stops the build
    /// with a <see cref="BundleBuildException"/> naming the file, before anything is written.</summary>
    public static IReadOnlyList<BuiltBundle> Build(string sourceFolder, string outputFolder, string? resListPath = null)
    {
        var output = Path.GetFullPath(outputFolder);
        var resList = Path.GetFullPath(resListPath ?? Path.Combine(output, ResListFileName));
        // Written files must not land among the sources (links followed): they would replace a source file or
        // be read as one by the next build.
        if (RealPath.IsInside(output, sourceFolder))
            throw new BundleBuildException(output, $"the output folder lies inside the source folder '{Path.GetFullPath(sourceFolder)}'");
        if (RealPath.IsInside(resList, sourceFolder))
            throw new BundleBuildException(resList, $"the bundle manifest would be written inside the source folder '{Path.GetFullPath(sourceFolder)}'");
        var built = BuildInMemory(sourceFolder);
        foreach (var b in built)
        {
            if (Path.GetFullPath(Path.Combine(output, b.Name)) == resList)
                throw new BundleBuildException(Path.Combine(sourceFolder, b.Name), $"the bundle file would overwrite the bundle manifest '{resList}'");
            // Left over from an earlier build with other bundle names.
            var target = Path.Combine(output, b.Name.Replace('/', Path.DirectorySeparatorChar));
            if (Directory.Exists(target)) throw new BundleBuildException(target, $"a folder is in the way of the bundle file '{b.Name}'");
            for (var slash = b.Name.IndexOf('/'); slash > 0; slash = b.Name.IndexOf('/', slash + 1))
            {
                var folder = Path.Combine(output, b.Name[..slash].Replace('/', Path.DirectorySeparatorChar));
                if (File.Exists(folder)) throw new BundleBuildException(folder, $"a file is in the way of the folder of bundle '{b.Name}'");
            }
        }
        foreach (var b in built) AtomicFile.WriteAllBytes(Path.Combine(output, b.Name), b.Bytes);
        AtomicFile.WriteAllText(resList, ResListJson(built));
        return built;
    }

    /// <summary>Builds every bundle, the manifest bundle included, without writing files; ordered by name.</summary>
    public static IReadOnlyList<BuiltBundle> BuildInMemory(string sourceFolder)
    {
        var sources = BundleSourceReader.Read(sourceFolder);
        CheckFileNames(sources);
        BundleChecks.CheckDependencies(sources);
        var views = BundleChecks.CheckAssets(sources);
        BundleChecks.CheckViews(sources, views);

        var built = new List<BuiltBundle>();
        foreach (var s in sources) built.Add(Pack(s));
        var manifest = new BundleManifest(sources.Select(s => KeyValuePair.Create(s.Name, s.Dependencies)));
        var manifestIndex = new BundleIndex(BundleFormat.ManifestBundleName, [],
            [new BundleIndexEntry(BundleFormat.ManifestAssetName, BundleFormat.ManifestType, BundleFormat.ManifestAssetName + ".json", null, new JsonObject())]);
        var manifestBytes = Zip(manifestIndex, [(BundleFormat.ManifestAssetName + ".json", Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        built.Add(new BuiltBundle(BundleFormat.ManifestBundleName, manifestBytes, Md5(manifestBytes), []));
        return built.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>{"res_list": {bundle name: {"md5", "size"}}} in name order.</summary>
    public static string ResListJson(IEnumerable<BuiltBundle> bundles)
    {
        var list = new JsonObject();
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            list[b.Name] = new JsonObject { ["md5"] = b.Md5, ["size"] = b.Size };
        return new JsonObject { ["res_list"] = list }.ToJsonString(s_indented);
    }

    // A bundle "ui" is the file ui; a bundle "ui/login" needs ui to be a folder. Both cannot be.
    private static void CheckFileNames(IReadOnlyList<SourceBundle> sources)
    {
        var names = sources.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            var slash = s.Name.IndexOf('/');
            while (slash > 0)
            {
                var prefix = s.Name[..slash];
                if (names.Contains(prefix))
                    throw new BundleBuildException(Path.GetDirectoryName(s.Folder.TrimEnd(Path.DirectorySeparatorChar))!,
                        $"bundle '{prefix}' has files and also holds bundle '{s.Name}': the bundle file '{prefix}' cannot also be a folder; move the files into a subfolder");
                slash = s.Name.IndexOf('/', slash + 1);
            }
        }
    }

    private static BuiltBundle Pack(SourceBundle source)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var entries = new List<BundleIndexEntry>();
        foreach (var a in source.Assets.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var entry = Path.GetFileName(a.File);
            files[entry] = File.ReadAllBytes(a.File);
            string? meta = null;
            if (a.MetaFile != null)
            {
                meta = Path.GetFileName(a.MetaFile);
                files[meta] = File.ReadAllBytes(a.MetaFile);
            }
            entries.Add(new BundleIndexEntry(a.Name, a.Type, entry, meta, a.Options));
        }
        var index = new BundleIndex(source.Name, source.Dependencies, entries);
        var bytes = Zip(index, files.Select(f => (f.Key, f.Value)));
        return new BuiltBundle(source.Name, bytes, Md5(bytes), source.Dependencies);
    }

    /// <summary>The index first, then the files in name order, with fixed entry times: the same input gives the same
    /// bytes, so an unchanged bundle keeps its MD5 and is not downloaded again.</summary>
    private static byte[] Zip(BundleIndex index, IEnumerable<(string Name, byte[] Bytes)> files) =>
        ArchiveWriter.ZipInOrder(files.Prepend((BundleFormat.IndexEntry, Encoding.UTF8.GetBytes(index.ToJson()))), Level);

    // Images are compressed already; storing them keeps loads cheap.
    private static CompressionLevel Level(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;

    private static string Md5(byte[] bytes) => ArchiveWriter.Md5Hex(bytes);
}
