using System.Security.Cryptography;
using Fwk.Util;
using KQFwk.Core;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Transfer;

public sealed class Md5HandleTests : IDisposable
{
    private readonly string _dir = ZipFixtures.TempFolder();
    private readonly EngineHost _host = new();

    public Md5HandleTests()
    {
        Preferences.Open(Path.Combine(_dir, "preferences.json"));
        Launcher_param.res_list = "";
    }

    public void Dispose()
    {
        _host.Dispose();
        Preferences.Open(null);
        Launcher_param.res_list = "";
        Directory.Delete(_dir, recursive: true);
    }

    private string Bundle(string key, string content)
    {
        var path = Path.Combine(_dir, "ab", key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
    }

    private static string Md5Of(string text) => Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Only_entries_whose_preference_differs_are_listed_in_manifest_order()
    {
        Launcher_param.res_list = $$$"""
            {"res_list": {
              "z.ab": {"md5": "{{{Md5Of("z")}}}", "size": 10},
              "a/b.ab": {"md5": "{{{Md5Of("b")}}}", "size": "20", "extra": true},
              "same.ab": {"md5": "{{{Md5Of("s")}}}", "size": 2.5},
              "up.ab": {"md5": "{{{Md5Of("u").ToUpperInvariant()}}}", "size": 3.5}
            }}
            """;
        Preferences.SetString("same.ab", Md5Of("s"));
        Preferences.SetString("z.ab", "stale");
        var calls = new List<string>();
        List<LauncherDownLoad.dowmParam>? list = null;

        Md5Handle.CheckDiffFile("http://cdn/ver/ab/", "/local/ab", l => { calls.Add("cb"); list = l; }, (c, t) => calls.Add($"pro {c}/{t}"));

        Assert.Equal(["pro 1/1", "cb"], calls);
        Assert.NotNull(list);
        Assert.Equal(["z.ab", "a/b.ab", "up.ab"], list.Select(p => p.name));
        Assert.Equal(("http://cdn/ver/ab/a/b.ab", "/local/ab", 20L), (list[1].url, list[1].dir, list[1].size));
        Assert.Equal(4L, list[2].size);
        Assert.All(list, p => Assert.NotNull(p.cb_finish));
    }

    [Fact]
    public void An_up_to_date_manifest_gives_an_empty_list()
    {
        Launcher_param.res_list = $$$"""{"res_list": {"x.ab": {"md5": "{{{Md5Of("x")}}}", "size": 1} } }""";
        Preferences.SetString("x.ab", Md5Of("x"));
        List<LauncherDownLoad.dowmParam>? list = null;
        (long, long)? progress = null;
        Md5Handle.CheckDiffFile("u/", "d", l => list = l, (c, t) => progress = (c, t));
        Assert.Equal((1L, 1L), progress);
        Assert.Empty(list!);
    }

    [Theory]
    [InlineData("good", true)]
    [InlineData("corrupt", false)]
    [InlineData("upper", true)]
    public void Verification_records_a_bundle_only_when_its_digest_matches(string kind, bool recorded)
    {
        var md5 = Bundle("v.ab", "payload");
        if (kind == "corrupt") File.WriteAllText(Path.Combine(_dir, "ab", "v.ab"), "damaged");
        var manifestMd5 = kind == "upper" ? md5.ToUpperInvariant() : md5;
        Launcher_param.res_list = $$$"""{"res_list": {"v.ab": {"md5": "{{{manifestMd5}}}", "size": 7} } }""";
        Preferences.SetString("v.ab", "old");
        // Saved after the file was placed: the check takes the record as it stands and lists the file. The file is
        // dated back, since a write and a save in the same tick of the file clock carry the same time.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "ab", "v.ab"), DateTime.UtcNow.AddMinutes(-5));
        Preferences.Save();
        List<LauncherDownLoad.dowmParam>? list = null;
        Md5Handle.CheckDiffFile("u/", Path.Combine(_dir, "ab"), l => list = l, null);

        Assert.Single(list!).cb_finish!();

        // Digests are stored in lower case whatever case the manifest used.
        Assert.Equal(recorded ? md5 : "old", Preferences.GetString("v.ab"));
        if (recorded)
        {
            // Saved with the batch of the frame: the next queue step.
            Trellis.Engine.MainThreadContext.Find()?.Drain();
            Preferences.Open(Preferences.FilePath);
            Assert.Equal(md5, Preferences.GetString("v.ab"));
            // The next check finds the bundle current instead of downloading it again.
            Md5Handle.CheckDiffFile("u/", Path.Combine(_dir, "ab"), l => list = l, null);
            Assert.Empty(list!);
        }
    }

    // A crash after a bundle was moved into place but before the batch of records was saved.
    [Fact]
    public void A_bundle_placed_after_the_last_save_is_re_checked_and_only_a_changed_one_is_listed()
    {
        var older = Bundle("older.ab", "older copy");
        Preferences.Save();
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "ab", "older.ab"), DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(Preferences.FilePath!, DateTime.UtcNow.AddMinutes(-1));
        var placed = Bundle("placed.ab", "moved in, record lost");
        var stale = Bundle("stale.ab", "an old version");
        Launcher_param.res_list = $$$"""{"res_list": {"older.ab": {"md5": "{{{older}}}", "size": 1}, "placed.ab": {"md5": "{{{placed}}}", "size": 1}, "stale.ab": {"md5": "{{{Md5Of("new")}}}", "size": 1} } }""";
        List<LauncherDownLoad.dowmParam>? list = null;

        Md5Handle.CheckDiffFile("u/", Path.Combine(_dir, "ab"), l => list = l, null);

        // The old file is not read (its record was saved with it); the placed one is hashed and taken as current.
        Assert.Equal(["older.ab", "stale.ab"], list!.Select(r => r.name));
        Assert.Equal(placed, Preferences.GetString("placed.ab"));
        Assert.NotEqual(stale, Md5Of("new"));
    }

    [Fact]
    public void A_verification_of_a_missing_file_raises_the_digest_error()
    {
        var verify = Md5Handle.Verification(_dir, "missing.ab", "x");
        Assert.StartsWith("GetMD5HashFromFile() fail, error:", Assert.Throws<IOException>(verify).Message);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("{}", "has no \"res_list\"")]
    [InlineData("{\"res_list\": []}", "\"res_list\" must be an object")]
    [InlineData("{\"res_list\": {\"a\": {\"size\": 1}}}", "entry \"a\" has no \"md5\"")]
    [InlineData("{\"res_list\": {\"a\": {\"md5\": \"x\"}}}", "entry \"a\" has no \"size\"")]
    [InlineData("{\"res_list\": {\"a\": {\"md5\": \"x\", \"size\": \"big\"}}}", "\"size\" that is not a number")]
    [InlineData("{\"res_list\": {\"../x\": {\"md5\": \"x\", \"size\": 1}}}", "key \"../x\" is not a path inside")]
    [InlineData("{\"res_list\": {\"a/../../x\": {\"md5\": \"x\", \"size\": 1}}}", "key \"a/../../x\"")]
    [InlineData("{\"res_list\": {\"/etc/x\": {\"md5\": \"x\", \"size\": 1}}}", "key \"/etc/x\"")]
    [InlineData("{\"res_list\": {\"C:\\\\x\": {\"md5\": \"x\", \"size\": 1}}}", "key \"C:\\x\"")]
    [InlineData("{\"res_list\": {\"ok\": {\"md5\": \"x\", \"size\": 1}, \"..\\\\y\": {\"md5\": \"x\", \"size\": 1}}}", "key \"..\\y\"")]
    public void A_malformed_manifest_or_an_escaping_key_stops_the_check_before_any_callback(string manifest, string error)
    {
        Launcher_param.res_list = manifest;
        var called = false;
        foreach (var threaded in new[] { false, true })
        {
            var e = Assert.Throws<InvalidDataException>(() =>
            {
                if (threaded) Md5Handle.StartCheckThread("u/", _dir, _ => called = true, (_, _) => called = true);
                else Md5Handle.CheckDiffFile("u/", _dir, _ => called = true, (_, _) => called = true);
            });
            Assert.Contains(error, e.Message);
        }
        Assert.False(called);
    }

    [Fact]
    public void The_thread_variant_hashes_files_and_hands_each_report_to_the_main_thread()
    {
        var current = Bundle("cur.ab", "current");
        Bundle("changed.ab", "old content");
        Launcher_param.res_list = $$$"""
            {"res_list": {
              "changed.ab": {"md5": "{{{Md5Of("new content")}}}", "size": 11},
              "cur.ab": {"md5": "{{{current.ToUpperInvariant()}}}", "size": 7},
              "missing.ab": {"md5": "{{{Md5Of("m")}}}", "size": 1}
            }}
            """;
        var progress = new List<(long, long)>();
        List<LauncherDownLoad.dowmParam>? list = null;
        var offMain = false;
        Md5Handle.StartCheckThread("http://cdn/ab/", Path.Combine(_dir, "ab"),
            l => { offMain |= !_host.MainThread.IsMainThread; list = l; },
            (c, t) => { offMain |= !_host.MainThread.IsMainThread; progress.Add((c, t)); });

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (list == null && clock.Elapsed < TimeSpan.FromSeconds(10)) { _host.Tick(0.016f); Thread.Sleep(1); }

        Assert.False(offMain);
        Assert.Equal([(1L, 3L), (2L, 3L), (3L, 3L)], progress);
        Assert.NotNull(list);
        Assert.Equal(["changed.ab", "missing.ab"], list.Select(p => p.name));
        Assert.Equal("http://cdn/ab/missing.ab", list[1].url);
        Assert.All(list, p => Assert.Null(p.cb_finish));
    }

    [Fact]
    public void File_digests_agree_in_both_forms()
    {
        var path = Path.Combine(_dir, "f.bin");
        File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(3_000_000));
        var bytes = MD5.HashData(File.ReadAllBytes(path));

        Assert.Equal(Convert.ToHexStringLower(bytes), FileDigest.Md5Hex(path));
        Assert.Equal(Convert.ToBase64String(bytes), FileDigest.Md5Base64(path));
        Assert.Equal(FileDigest.Md5Hex(path), Extension.EncodeMd5File(path, true));
        Assert.Equal(24, FileDigest.Md5Base64(path).Length);
        Assert.StartsWith("GetMD5HashFromFile() fail, error:", Assert.Throws<IOException>(() => FileDigest.Md5Hex(path + ".none")).Message);
    }
}
