using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using KQFwk.Core;
using Trellis.Tools;
using Xunit;

namespace Trellis.Tests.Launcher.LauncherB;

public sealed class ContentWriterTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "trellis-writer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    internal static ContentRelease Release(string ver = "2", string fwk = "1.0.2", string game = "2.0.1", string config = "2",
        Dictionary<string, byte[]>? bundles = null, Dictionary<string, ScriptArchive>? configs = null) => new()
    {
        Ver = ver,
        FwkVer = fwk,
        GameVer = game,
        ConfigVer = config,
        Bundles = bundles ?? new Dictionary<string, byte[]> { ["ab"] = [1, 2, 3], ["ui/main"] = [4, 5, 6, 7] },
        Configs = configs ?? new Dictionary<string, ScriptArchive>
        {
            ["strings"] = new(new Dictionary<string, string> { ["config/strings.lua"] = "return { hello = '你好' }" }),
        },
        Fwk = new ScriptArchive(new Dictionary<string, string> { ["fwk/kqfwk.lua"] = "_z__fwk = {}" }),
        Game = new ScriptArchive(new Dictionary<string, string> { ["game/main.lua"] = "return {}" }),
    };

    [Fact]
    public void Package_and_server_tree_hold_what_their_manifests_say()
    {
        var release = Release();
        var package = Path.Combine(root, "package");
        var server = Path.Combine(root, "server");
        ContentWriter.WritePackage(release, package, new PackageSettings { ServerUrl = "http://127.0.0.1:1/param", OnlineParam = "set" });
        var written = ContentWriter.WriteServerRelease(release, server);

        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "Param_config.json"))))
        {
            Assert.Equal("http://127.0.0.1:1/param", config.RootElement.GetProperty("server_URL").GetString());
            Assert.Equal("1.0.2", config.RootElement.GetProperty("fwk_ver").GetString());
            Assert.Equal("2.0.1", config.RootElement.GetProperty("game_ver").GetString());
        }
        AssertManifest(Path.Combine(package, "local_zip", "res_list.json"), key => BundleFromZip(Path.Combine(package, "local_zip", "ab.zip"), key), wrapped: true);
        AssertManifest(Path.Combine(server, "ver", "android", "ver_2", "res_list.json"), key => File.ReadAllBytes(Path.Combine(server, "ver", "android", "ver_2", "ab", key)), wrapped: true);
        AssertManifest(Path.Combine(package, "zip_lua", "conf", "res_list.json"), name => File.ReadAllBytes(Path.Combine(package, "zip_lua", "conf", "config", name + ".zip")), wrapped: false);
        AssertManifest(Path.Combine(server, "hotzip", "2", "res_list.json"), name => File.ReadAllBytes(Path.Combine(server, "hotzip", "2", "config", name + ".zip")), wrapped: false);

        Assert.Equal(new FileInfo(Path.Combine(server, "pkg", "1.0.2.zip")).Length, written.FwkSize);
        Assert.Equal(new FileInfo(Path.Combine(server, "pkg", "2.0.1.zip")).Length, written.GameSize);
        var record = written.Record("http://127.0.0.1:1").ToJson();
        Assert.Equal(written.FwkSize.ToString(), record["vaq_size"]!.GetValue<string>());
        Assert.Equal("2.0.1", record["geme_ver"]!.GetValue<string>());

        // Scripts travel encrypted with the default key, one file per source.
        using var zip = ZipFile.OpenRead(Path.Combine(package, "zip_lua", "conf", "config", "strings.zip"));
        using var reader = new StreamReader(zip.GetEntry("config/strings.lua")!.Open());
        Assert.Equal("return { hello = '你好' }", Xxtea.DecryptBase64(reader.ReadToEnd(), "mHarbors"));
    }

    [Fact]
    public void Writing_twice_gives_the_same_bytes()
    {
        ContentWriter.WriteServerRelease(Release(), Path.Combine(root, "a"));
        ContentWriter.WriteServerRelease(Release(), Path.Combine(root, "b"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "a"), "*", SearchOption.AllDirectories))
        {
            var other = Path.Combine(root, "b", Path.GetRelativePath(Path.Combine(root, "a"), file));
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(other));
        }
    }

    [Theory]
    [InlineData("bundle", "../evil")]
    [InlineData("bundle", "/etc/passwd")]
    [InlineData("bundle", "ui//main")]
    [InlineData("bundle", "ui\\main")]
    [InlineData("ver", "../1")]
    [InlineData("ver", "a/b")]
    [InlineData("fwk", "..")]
    [InlineData("config", "x/../..")]
    [InlineData("configName", "../conf")]
    public void Names_that_would_leave_their_folder_are_refused(string field, string value)
    {
        var release = field switch
        {
            "bundle" => Release(bundles: new Dictionary<string, byte[]> { [value] = [1] }),
            "ver" => Release(ver: value),
            "fwk" => Release(fwk: value),
            "config" => Release(config: value),
            _ => Release(configs: new Dictionary<string, ScriptArchive> { [value] = new(new Dictionary<string, string>()) }),
        };
        var e = Assert.Throws<ArgumentException>(() => ContentWriter.WriteServerRelease(release, root));
        Assert.Contains(value, e.Message);
        Assert.False(Directory.Exists(root), "nothing is written for a refused release");
    }

    [Fact]
    public void Full_package_list_names_the_archive_size()
    {
        var zip = ContentWriter.WriteFullPackage(new Dictionary<string, byte[]> { ["ui/a"] = [9, 9] }, root, "3");
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "package", "android", "3", "zip_list.json")));
        Assert.Equal(zip.Length, list.RootElement.GetProperty("size").GetInt32());
        Assert.Equal(zip, File.ReadAllBytes(Path.Combine(root, "package", "android", "3", "ab.zip")));
    }

    private static void AssertManifest(string manifest, Func<string, byte[]> file, bool wrapped)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
        var list = wrapped ? doc.RootElement.GetProperty("res_list") : doc.RootElement;
        var count = 0;
        foreach (var entry in list.EnumerateObject())
        {
            var bytes = file(entry.Name);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.Value.GetProperty("md5").GetString());
            Assert.Equal(bytes.LongLength, entry.Value.GetProperty("size").GetInt64());
            count++;
        }
        Assert.True(count > 0, manifest + " lists nothing");
    }

    private static byte[] BundleFromZip(string zipPath, string key)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        using var s = zip.GetEntry(key)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
