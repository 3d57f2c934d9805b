using System.IO.Compression;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class AssetBundleTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly BundleFiles _files = new();
    private readonly List<string> _errors = new();

    public AssetBundleTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _files.Dispose();
        _host.Dispose();
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error) _errors.Add(text);
    }

    private string WriteSample() => _files.Write("ui/common",
        ("logo", BundleFormat.TextureType, BundleFiles.Png(2, 3, 255, 0, 0)),
        ("greeting", BundleFormat.TextType, BundleFiles.Text("\uFEFFhello")));

    private AssetBundle Open(string path, bool async)
    {
        if (!async) return AssetBundle.Open(path);
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.False(request.IsDone); // completes in a later frame, never inside the call
        BundleFiles.TickUntil(_host, () => request.IsDone);
        return request.Bundle!;
    }

    private EngineObject? Load(AssetBundle bundle, string name, Type? type, bool async)
    {
        if (!async) return bundle.LoadAsset(name, type);
        var request = bundle.LoadAssetAsync(name, type);
        BundleFiles.TickUntil(_host, () => request.IsDone);
        return request.Asset;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opens_lists_and_loads_assets_by_name_and_type(bool async)
    {
        var bundle = Open(WriteSample(), async);
        Assert.Equal("ui/common", bundle.Name);
        Assert.Same(bundle, AssetBundle.GetLoaded("ui/common"));
        Assert.Equal(["logo", "greeting"], bundle.GetAllAssetNames());

        var logo = Assert.IsType<Texture>(Load(bundle, "logo", typeof(Texture), async));
        Assert.Equal((2, 3), (logo.Width, logo.Height));
        Assert.Equal([255, 0, 0, 255], logo.Pixels[..4]);
        Assert.True(logo.InstanceId > 0); // assets read from storage have positive ids
        Assert.Same(logo, Load(bundle, "logo", null, async)); // loaded once
        Assert.Equal("hello", Assert.IsType<TextAsset>(Load(bundle, "greeting", typeof(TextAsset), async)).Text);

        Assert.Null(Load(bundle, "logo", typeof(TextAsset), async)); // wrong type
        Assert.Null(Load(bundle, "nothing", null, async));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_destroys_its_assets_only_when_asked(bool destroyAssets)
    {
        var path = WriteSample();
        var bundle = AssetBundle.Open(path);
        var logo = bundle.LoadAsset<Texture>("logo")!;
        bundle.Unload(destroyAssets);
        Assert.False(bundle.IsLoaded);
        Assert.Null(AssetBundle.GetLoaded("ui/common"));
        Assert.Equal(destroyAssets, logo.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("logo"));
        // The name is free again, and a fresh open loads fresh assets.
        var again = AssetBundle.Open(path);
        Assert.NotSame(logo, again.LoadAsset("logo"));
    }

    [Fact]
    public void A_second_open_of_an_open_bundle_is_refused_with_both_files_named()
    {
        var path = WriteSample();
        AssetBundle.Open(path);
        var copy = Path.Combine(_files.Folder, "copy");
        File.Copy(path, copy);
        var e = Assert.Throws<InvalidOperationException>(() => AssetBundle.Open(copy));
        Assert.Contains(path, e.Message);
        Assert.Contains(copy, e.Message);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "does not exist" },
        { "not-a-zip", "is damaged" },
        { "no-index", "has no bundle.json" },
        { "bad-index", "not valid JSON" },
        { "twice-index", "not valid JSON" },
        { "missing-entry", "missing entry 'assets/gone.png'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_damaged_file_is_an_error_naming_it(string kind, string expected)
    {
        var path = Path.Combine(_files.Folder, kind);
        switch (kind)
        {
            case "not-a-zip":
                File.WriteAllText(path, "plain text");
                break;
            case "no-index":
            case "bad-index":
            case "twice-index":
            case "missing-entry":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                {
                    var index = kind switch
                    {
                        "bad-index" => "{ not json",
                        "twice-index" => """{"name": "x", "assets": {}, "assets": {}}""",
                        "missing-entry" => """{"name": "x", "assets": {"gone": {"type": "texture", "entry": "assets/gone.png"}}}""",
                        _ => null,
                    };
                    if (index != null)
                        using (var w = new StreamWriter(zip.CreateEntry(BundleFormat.IndexEntry).Open())) w.Write(index);
                    else zip.CreateEntry("other.txt");
                }
                break;
        }
        var e = Assert.ThrowsAny<Exception>(() => AssetBundle.Open(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);

        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        BundleFiles.TickUntil(_host, () => request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, m => Assert.Contains(path, m));
    }

    [Fact]
    public void An_asset_that_cannot_be_read_is_an_error_naming_bundle_and_asset()
    {
        var bundle = AssetBundle.Open(_files.Write("broken", ("img", BundleFormat.TextureType, BundleFiles.Text("not a png"))));
        Assert.Null(bundle.LoadAsset("img"));
        Assert.Contains("bundle 'broken': asset 'img' could not be read", Assert.Single(_errors));
    }
}
