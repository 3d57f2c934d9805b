using System.IO.Compression;
using System.Text;

namespace Trellis.Tools;

/// <summary>Writes the installation package files that the release writer does not: the minimal launcher's four
/// archives, expansion files, small releases, and damaged or hostile package files for checking the launcher's
/// refusals.</summary>
public static class PackageWriter
{
    /// <summary>The minimal launcher's archives: "game.zip", "fwk.zip", "config.zip" (script files under their
    /// folders game/, fwk/, config/) and "ab.zip" (bundles under ab/). Names in <paramref name="leaveOut"/> are not
    /// written.</summary>
    public static void WriteMinimalPackage(string folder, ContentRelease release, params string[] leaveOut)
    {
        var configs = release.Configs.Values.SelectMany(c => c.Sources).ToDictionary(p => p.Key, p => p.Value);
        var archives = new Dictionary<string, byte[]>
        {
            ["game.zip"] = ArchiveWriter.ZipScripts(release.Game, ContentWriter.DefaultScriptKey),
            ["fwk.zip"] = ArchiveWriter.ZipScripts(release.Fwk, ContentWriter.DefaultScriptKey),
            ["config.zip"] = ArchiveWriter.ZipScripts(new ScriptArchive(configs), ContentWriter.DefaultScriptKey),
            ["ab.zip"] = ArchiveWriter.Zip(release.Bundles.Select(b => KeyValuePair.Create("ab/" + b.Key, b.Value))),
        };
        foreach (var (name, bytes) in archives)
            if (!leaveOut.Contains(name)) ArchiveWriter.WriteFile(Path.Combine(folder, name), bytes);
    }

    /// <summary>The expansion file "main." + version + "." + package name + ".obb" in <paramref name="folder"/>: a ZIP
    /// of bundles. Returns its path.</summary>
    public static string WriteExpansionFile(string folder, string obbVer, string packageName, IReadOnlyDictionary<string, byte[]> bundles)
    {
        ContentPaths.CheckName(obbVer, "expansion file version");
        ContentPaths.CheckName(packageName, "package name");
        var path = Path.Combine(folder, "main." + obbVer + "." + packageName + ".obb");
        ArchiveWriter.WriteFile(path, ArchiveWriter.Zip(bundles));
        return path;
    }

    /// <summary>A small release: two bundles, one configuration archive and one script each for the framework and
    /// the game, whose texts name <paramref name="tag"/> so that two releases differ.</summary>
    public static ContentRelease SmallRelease(string ver, string fwkVer, string gameVer, string configVer, string tag = "a") => new()
    {
        Ver = ver,
        FwkVer = fwkVer,
        GameVer = gameVer,
        ConfigVer = configVer,
        Bundles = new Dictionary<string, byte[]>
        {
            ["ab"] = Encoding.UTF8.GetBytes("manifest bundle " + tag),
            ["ui/login"] = Encoding.UTF8.GetBytes("login view " + tag),
        },
        Configs = new Dictionary<string, ScriptArchive>
        {
            ["ui_conf"] = new(new Dictionary<string, string> { ["config/ui_conf.lua"] = $"return {{ tag = '{tag}' }}" }),
        },
        Fwk = new(new Dictionary<string, string> { ["fwk/kqfwk.lua"] = $"-- framework {tag}\nreturn {{}}" }),
        Game = new(new Dictionary<string, string> { ["game/main.lua"] = $"-- game {tag}\nreturn {{}}" }),
    };

    /// <summary>An installer on the content server: "/apk/" + version. Returns its path.</summary>
    public static string WriteInstaller(string serverRoot, string apkVer, byte[] bytes)
    {
        ContentPaths.CheckName(apkVer, "installer version");
        var path = Path.Combine(serverRoot, "apk", apkVer);
        ArchiveWriter.WriteFile(path, bytes);
        return path;
    }

    /// <summary>Replaces a package file with <paramref name="text"/> (a manifest that does not parse, for example).</summary>
    public static void WriteText(string folder, string relative, string text) =>
        ArchiveWriter.WriteFile(ContentPaths.Join(folder, relative, "package file"), new UTF8Encoding(false).GetBytes(text));

    /// <summary>Replaces a package file with bytes that are not an archive.</summary>
    public static void WriteDamagedArchive(string folder, string relative) =>
        ArchiveWriter.WriteFile(ContentPaths.Join(folder, relative, "package file"), Encoding.ASCII.GetBytes("PK\u0003\u0004 this is not an archive"));

    /// <summary>Replaces a package file with an archive one of whose entries climbs out of the folder it is unpacked
    /// into ("../" + <paramref name="escapingName"/>).</summary>
    public static void WriteEscapingArchive(string folder, string relative, string escapingName = "escaped.txt")
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("inside.txt").Open()) s.Write("inside"u8);
            using (var s = zip.CreateEntry("../" + escapingName).Open()) s.Write("outside"u8);
        }
        ArchiveWriter.WriteFile(ContentPaths.Join(folder, relative, "package file"), buffer.ToArray());
    }

    /// <summary>Removes a package file.</summary>
    public static void Remove(string folder, string relative)
    {
        var path = ContentPaths.Join(folder, relative, "package file");
        if (File.Exists(path)) File.Delete(path);
    }
}
