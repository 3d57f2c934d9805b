using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Tools;

/// <summary>Writes installation packages and content server trees from a <see cref="ContentRelease"/>.</summary>
public static class ContentWriter
{
    /// <summary>The key scripts are encrypted with unless a caller names another: the build's script key setting.</summary>
    public static string DefaultScriptKey => KQFwk.Core.LuaBuildSettings.ScriptKey;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes the installation package (the read-only data folder) of <paramref name="release"/>:
    /// "Param_config.json", "local_zip/ab.zip" with "local_zip/res_list.json", the configuration archives with
    /// "zip_lua/conf/res_list.json", and the two script packages "zip_lua/" + version + ".zip".</summary>
    public static void WritePackage(ContentRelease release, string folder, PackageSettings settings, string? key = null)
    {
        release.Validate();
        WriteParamConfig(release, folder, settings);
        WriteBundlesAndScripts(release, folder, key ?? DefaultScriptKey);
    }

    /// <summary>Writes only the package's "Param_config.json" (for example when the server's address changed).</summary>
    public static void WriteParamConfig(ContentRelease release, string folder, PackageSettings settings)
    {
        var config = new JsonObject
        {
            ["server_URL"] = settings.ServerUrl,
            ["online_param"] = settings.OnlineParam,
            ["apk_ver"] = settings.ApkVer,
            ["ab_pack_ver"] = settings.AbPackVer,
            ["big_package_ver"] = settings.BigPackageVer,
            ["pack_ver"] = settings.PackVer,
            ["fwk_ver"] = release.FwkVer,
            ["game_ver"] = release.GameVer,
        };
        var section = new JsonObject();
        if (settings.ParallelDownloads > 0) section["parallel_downloads"] = settings.ParallelDownloads;
        if (settings.SafeUpdates) (section["disk_check"], section["update_report"], section["rollback_after"], section["clean_up"]) = (true, true, 2, true);
        if (settings.PublicKey != null) section["public_key"] = settings.PublicKey;
        // No setting of ours: no "trellis" object, the plain launcher's behaviour.
        if (section.Count > 0) config[TrellisSection.Key] = section;
        WriteText(Path.Combine(folder, "Param_config.json"), config.ToJsonString(Indented));
    }

    private static void WriteBundlesAndScripts(ContentRelease release, string folder, string key)
    {
        ArchiveWriter.WriteFile(Path.Combine(folder, "local_zip", "ab.zip"), ArchiveWriter.Zip(release.Bundles));
        WriteText(Path.Combine(folder, "local_zip", "res_list.json"), BundleManifest(release.Bundles).ToJsonString(Indented));

        WriteConfigs(release, Path.Combine(folder, "zip_lua", "conf"), key);
        ArchiveWriter.WriteFile(Path.Combine(folder, "zip_lua", release.FwkVer + ".zip"), ArchiveWriter.ZipScripts(release.Fwk, key));
        ArchiveWriter.WriteFile(Path.Combine(folder, "zip_lua", release.GameVer + ".zip"), ArchiveWriter.ZipScripts(release.Game, key));
    }

    /// <summary>Writes <paramref name="release"/> into the content server tree at <paramref name="root"/>:
    /// "/ver/" + platform + "/ver_" + ver + "/res_list.json" and "/ab/" + key, "/hotzip/" + config version +
    /// "/res_list.json" and "/config/" + name + ".zip", and "/pkg/" + version + ".zip" for both script packages.</summary>
    public static ServerRelease WriteServerRelease(ContentRelease release, string root, string platform = "android", string? key = null)
    {
        release.Validate();
        ContentPaths.CheckName(platform, "platform");
        key ??= DefaultScriptKey;
        var verFolder = Path.Combine(root, "ver", platform, "ver_" + release.Ver);
        foreach (var (bundle, bytes) in release.Bundles) ArchiveWriter.WriteFile(ContentPaths.Join(Path.Combine(verFolder, "ab"), bundle, "bundle key"), bytes);
        WriteText(Path.Combine(verFolder, "res_list.json"), BundleManifest(release.Bundles).ToJsonString(Indented));

        WriteConfigs(release, Path.Combine(root, "hotzip", release.ConfigVer), key);

        var fwk = ArchiveWriter.ZipScripts(release.Fwk, key);
        var game = ArchiveWriter.ZipScripts(release.Game, key);
        ArchiveWriter.WriteFile(Path.Combine(root, "pkg", release.FwkVer + ".zip"), fwk);
        ArchiveWriter.WriteFile(Path.Combine(root, "pkg", release.GameVer + ".zip"), game);
        return new ServerRelease(release, fwk.Length, game.Length);
    }

    // The package and the server hold the configuration archives alike: "config/" + name + ".zip" and their list.
    private static void WriteConfigs(ContentRelease release, string folder, string key)
    {
        var manifest = new JsonObject();
        foreach (var (name, scripts) in release.Configs.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var zip = ArchiveWriter.ZipScripts(scripts, key);
            ArchiveWriter.WriteFile(Path.Combine(folder, "config", name + ".zip"), zip);
            manifest[name] = Entry(zip);
        }
        WriteText(Path.Combine(folder, "res_list.json"), manifest.ToJsonString(Indented));
    }

    /// <summary>Writes a full package of <paramref name="bundles"/>: "/package/" + platform + "/" + version +
    /// "/ab.zip" and its list "zip_list.json" with the archive's "size". Returns the archive's bytes.</summary>
    public static byte[] WriteFullPackage(IReadOnlyDictionary<string, byte[]> bundles, string root, string bigPackageVer, string platform = "android")
    {
        ContentPaths.CheckName(bigPackageVer, "full package version");
        ContentPaths.CheckName(platform, "platform");
        var folder = Path.Combine(root, "package", platform, bigPackageVer);
        var zip = ArchiveWriter.Zip(bundles);
        ArchiveWriter.WriteFile(Path.Combine(folder, "ab.zip"), zip);
        // "sha256" is read only by launchers that check signatures: the signed list then vouches for the archive.
        var list = new JsonObject { ["size"] = zip.Length, ["sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(zip)) };
        WriteText(Path.Combine(folder, "zip_list.json"), list.ToJsonString(Indented));
        return zip;
    }

    /// <summary>The content server's online parameter file: one set named <paramref name="setName"/> answered at
    /// <paramref name="urlPath"/>.</summary>
    public static void WriteOnlineParams(string path, string urlPath, string setName, OnlineParamRecord record)
    {
        var file = new JsonObject
        {
            ["path"] = urlPath,
            ["sets"] = new JsonObject { [setName] = record.ToJson() },
        };
        WriteText(path, file.ToJsonString(Indented));
    }

    /// <summary>The bundle manifest {"res_list": {key: {"md5", "size"}}} in key order.</summary>
    public static JsonObject BundleManifest(IReadOnlyDictionary<string, byte[]> bundles)
    {
        var list = new JsonObject();
        foreach (var (bundle, bytes) in bundles.OrderBy(b => b.Key, StringComparer.Ordinal)) list[bundle] = Entry(bytes);
        return new JsonObject { ["res_list"] = list };
    }

    private static JsonObject Entry(byte[] bytes) => new() { ["md5"] = ArchiveWriter.Md5Hex(bytes), ["size"] = bytes.LongLength };

    private static void WriteText(string path, string text) => ArchiveWriter.WriteFile(path, new UTF8Encoding(false).GetBytes(text));
}
