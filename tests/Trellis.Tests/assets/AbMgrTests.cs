using KQFwk.Core;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests;

public sealed class AbMgrTests : IDisposable
{
    private readonly AbFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static int Refs(string name) => AbFixture.Record(name)?.refCount ?? int.MinValue;

    private static bool Known(string name) => AbFixture.Record(name) != null;

    [Theory]
    [InlineData("GetAbItem twice keeps the first tag and counts two")]
    [InlineData("the same asset asked twice while it loads is loaded once")]
    [InlineData("a cached asset is delivered before DoLoad returns, also when asynchronous")]
    [InlineData("nor: SubAbRef on a count of 1 unloads at once")]
    [InlineData("another mod: the bundle stays until UnLoad with its tag or without one")]
    [InlineData("UnLoad never drops the manifest or a bundle with waiting callbacks")]
    [InlineData("ShowInfo logs one message of all counts, or one count")]
    [InlineData("GetSpriteDic gives the same map of 29 names")]
    public void Edge_cases(string rule)
    {
        AbMgr.Init();
        switch (rule)
        {
            case "GetAbItem twice keeps the first tag and counts two":
            {
                var first = AbMgr.GetAbItem("x", "g");
                var second = AbMgr.GetAbItem("x", "h");
                Assert.Same(first, second);
                Assert.Equal(("g", 2, AbItem.StateInit, AbMgr.ab_path + "x"), (second.tag, second.refCount, second.state, second.path));
                Assert.Equal("loner", AbMgr.GetAbItem("loner").tag); // no tag: the bundle name
                break;
            }
            case "the same asset asked twice while it loads is loaded once":
            {
                var got = new List<EngineObject?>();
                AbMgr.DoLoad(typeof(TextAsset), "ui", "hello", got.Add);
                var item = AbFixture.Record("ui")!;
                AbMgr.LoadAb(item, _ => { });
                // The bundle is open; two asynchronous requests for one asset share one load.
                AbMgr.DoLoad(typeof(TextAsset), "ui", "bye", got.Add, Async: true);
                AbMgr.DoLoad(typeof(TextAsset), "ui", "bye", got.Add, Async: true);
                Assert.Equal(AbItem.StateLoading, item.assetStateDic["bye"]);
                Assert.Single(got);
                _f.TickUntil(() => got.Count == 3);
                Assert.Same(got[1], got[2]);
                Assert.Equal("bye", ((TextAsset)got[1]!).Text);
                Assert.False(item.LoadAssetFinishDic.ContainsKey("bye"));
                Assert.Equal(AbItem.StateLoaded, item.assetStateDic["bye"]);
                break;
            }
            case "a cached asset is delivered before DoLoad returns, also when asynchronous":
            {
                EngineObject? first = null, second = null;
                AbMgr.DoLoad(typeof(Texture), "ui", "logo", a => first = a);
                Assert.IsType<Texture>(first);
                AbMgr.DoLoad(typeof(Texture), "ui", "logo", a => second = a, Async: true);
                Assert.Same(first, second); // no frame has run
                // The cache is by name only: asking for another type gives the cached asset.
                AbMgr.DoLoad(typeof(TextAsset), "ui", "logo", a => second = a, Async: true);
                Assert.Same(first, second);
                Assert.Equal(3, Refs("ui"));
                break;
            }
            case "nor: SubAbRef on a count of 1 unloads at once":
            {
                EngineObject? logo = null;
                AbMgr.DoLoad(typeof(Texture), "ui", "logo", a => logo = a);
                AbMgr.SubAbRef("ui");
                Assert.False(Known("ui"));
                Assert.Null(AssetBundle.GetLoaded("ui"));
                Assert.True(logo!.IsDestroyed); // unloadFlag true destroys the loaded assets
                Assert.Equal(1, AbMgr.GetAbItem("ui").refCount); // a removed record is gone: a new one starts at 1
                AbMgr.SubAbRef("nothing"); // names without a record are ignored
                AbMgr.UnLoadItem("nothing");
                break;
            }
            case "another mod: the bundle stays until UnLoad with its tag or without one":
            {
                AbMgr.mod = "keep";
                AbMgr.unloadFlag = false;
                EngineObject? logo = null;
                AbMgr.DoLoad(typeof(Texture), "ui", "logo", a => logo = a);
                AbMgr.DoLoad(null, "loner", "");
                AbMgr.SubAbRef("ui");
                AbMgr.SubAbRef("ui"); // below 0 is allowed
                AbMgr.SubAbRef("loner");
                Assert.Equal(-1, Refs("ui"));
                Assert.NotNull(AssetBundle.GetLoaded("ui"));
                AbMgr.UnLoad("other");
                Assert.True(Known("ui"));
                AbMgr.UnLoad("ui");
                Assert.False(Known("ui"));
                Assert.True(Known("loner"));
                Assert.False(logo!.IsDestroyed); // unloadFlag false keeps loaded assets alive
                AbMgr.UnLoad();
                Assert.False(Known("loner"));
                break;
            }
            case "UnLoad never drops the manifest or a bundle with waiting callbacks":
            {
                AbMgr.mod = "keep";
                AbMgr.SubAbRef("ab");
                AbMgr.DoLoad(null, "ui", "");
                AbMgr.SubAbRef("ui");
                var ui = AbFixture.Record("ui")!;
                ui.LoadAbFinishList.Add(_ => { });
                AbMgr.UnLoad();
                Assert.True(Known("ab"));
                Assert.True(Known("ui"));
                ui.LoadAbFinishList.Clear();
                ui.LoadAssetFinishDic["logo"] = [_ => { }];
                AbMgr.UnLoad("ui");
                Assert.True(Known("ui"));
                ui.LoadAssetFinishDic.Clear();
                AbMgr.UnLoad();
                Assert.False(Known("ui"));
                Assert.True(Known("ab"));
                Assert.NotNull(AbMgr.GetManifest());
                break;
            }
            case "ShowInfo logs one message of all counts, or one count":
            {
                AbMgr.GetAbItem("ui");
                AbMgr.GetAbItem("ui");
                _f.Logs.Clear();
                AbMgr.ShowInfo();
                AbMgr.ShowInfo("ui");
                AbMgr.ShowInfo("nothing");
                Assert.Equal([(LogKind.Info, "abDic.Count=2\nab:1\nui:2\n"), (LogKind.Info, "refCount=2")], _f.Logs);
                break;
            }
            case "GetSpriteDic gives the same map of 29 names":
            {
                var dic = EditLoadCheck.GetSpriteDic();
                Assert.Same(dic, EditLoadCheck.GetSpriteDic());
                Assert.Equal(29, dic.Count);
                Assert.Equal("load", dic.Keys.First());
                Assert.Equal("sprite_load_standby_3", dic.Keys.Last());
                Assert.All(dic.Values, Assert.True);
                break;
            }
            default:
                throw new ArgumentException(rule);
        }
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Dependencies_count_one_reference_per_path_and_unload_in_a_cascade()
    {
        AbMgr.Init();
        Assert.Equal(["b", "c"], AbMgr.GetManifest()!.GetAllDependencies("a"));
        EngineObject? a = null;
        AbMgr.DoLoad(typeof(TextAsset), "a", "a", x => a = x);
        Assert.Equal("A", ((TextAsset)a!).Text);
        Assert.Equal((1, 1, 2), (Refs("a"), Refs("b"), Refs("c")));
        Assert.All(new[] { "a", "b", "c" }, n => Assert.NotNull(AssetBundle.GetLoaded(n)));

        AbMgr.SubAbRef("a");
        Assert.False(Known("a") || Known("b") || Known("c"));
        Assert.All(new[] { "a", "b", "c" }, n => Assert.Null(AssetBundle.GetLoaded(n)));

        // A second DoLoad adds to the dependencies again; unloading releases them once.
        AbMgr.DoLoad(null, "a", "");
        AbMgr.DoLoad(null, "a", "");
        Assert.Equal((2, 2, 4), (Refs("a"), Refs("b"), Refs("c")));
        AbMgr.SubAbRef("a");
        AbMgr.SubAbRef("a");
        Assert.Equal((1, 3), (Refs("b"), Refs("c")));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Two_asynchronous_loads_while_the_bundle_opens_share_one_open_and_run_in_call_order()
    {
        AbMgr.Init();
        var order = new List<string>();
        AbMgr.DoLoad(typeof(TextAsset), "ui", "hello", x => order.Add("first:" + ((TextAsset)x!).Text), Async: true);
        var item = AbFixture.Record("ui")!;
        Assert.Equal(AbItem.StateLoading, item.state);
        AbMgr.DoLoad(typeof(TextAsset), "ui", "bye", x => order.Add("second:" + ((TextAsset)x!).Text), Async: true);
        Assert.Equal(2, item.LoadAbFinishList.Count);
        Assert.Empty(order);

        _f.TickUntil(() => order.Count == 2);
        Assert.Equal(["first:hello", "second:bye"], order);
        Assert.Equal((AbItem.StateLoaded, 2), (item.state, item.refCount));
        Assert.Empty(item.LoadAbFinishList);
        Assert.Single(AssetBundle.GetAllLoaded(), b => b.Name == "ui");
        Assert.Empty(_f.Errors); // a second open would have been refused with an error
    }

    [Fact]
    public void A_callback_that_loads_from_its_own_bundle_again_runs_once_and_does_not_recurse()
    {
        AbMgr.Init();
        var order = new List<string>();
        AbMgr.DoLoad(typeof(TextAsset), "ui", "hello", x =>
        {
            order.Add("first");
            AbMgr.DoLoad(typeof(TextAsset), "ui", "bye", y => order.Add("inner:" + ((TextAsset)y!).Text));
        }, Async: true);
        AbMgr.DoLoad(typeof(TextAsset), "ui", "bye", _ => order.Add("second"), Async: true);

        _f.TickUntil(() => order.Count >= 3);
        _f.TickFrames(3);
        Assert.Equal(1, order.Count(o => o == "first"));
        Assert.Equal(1, order.Count(o => o == "second"));
        Assert.Equal(1, order.Count(o => o == "inner:bye"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_damaged_bundle_is_an_error_naming_the_file_and_the_request_gets_nothing(bool async)
    {
        AbMgr.Init();
        File.WriteAllText(Path.Combine(_f.Out, "loner"), "damaged");
        var answers = new List<EngineObject?>();
        AbMgr.DoLoad(typeof(TextAsset), "loner", "x", answers.Add, async);
        AbMgr.DoLoad(typeof(TextAsset), "missing", "x", answers.Add, async);
        _f.TickUntil(() => answers.Count == 2);
        Assert.Equal([null, null], answers);
        Assert.Null(AbFixture.Record("loner")!.ab);
        Assert.Equal(AbItem.StateLoaded, AbFixture.Record("missing")!.state);
        Assert.Contains(_f.Errors, e => e.Contains(Path.Combine(_f.Out, "loner")) && e.Contains("damaged"));
        Assert.Contains(_f.Errors, e => e.Contains(AbMgr.ab_path + "missing") && e.Contains("does not exist"));
        Assert.Contains(_f.Errors, e => e.Contains("asset 'x' requested from bundle 'missing'"));
    }

    [Theory]
    [InlineData("../out/ui")]
    [InlineData("/etc/passwd")]
    [InlineData("ui/./../ui")]
    public void A_bundle_name_that_leaves_the_bundle_folder_is_refused(string name)
    {
        AbMgr.Init();
        var answers = new List<EngineObject?>();
        AbMgr.DoLoad(typeof(TextAsset), name, "hello", answers.Add);
        Assert.Equal([null], answers);
        Assert.Null(AbFixture.Record(name)!.ab);
        Assert.Contains(_f.Errors, e => e.Contains($"the bundle name '{name}' leaves the bundle folder"));
        Assert.Null(AssetBundle.GetLoaded("ui"));
    }

    [Fact]
    public void A_missing_asset_answers_with_nothing_both_ways()
    {
        AbMgr.Init();
        var answers = new List<EngineObject?>();
        AbMgr.DoLoad(typeof(TextAsset), "ui", "nothing", answers.Add);
        AbMgr.DoLoad(typeof(TextAsset), "ui", "ghost", answers.Add, Async: true);
        _f.TickUntil(() => answers.Count == 2);
        Assert.Equal([null, null], answers);
        Assert.Contains(_f.Errors, e => e.Contains("bundle 'ui' has no asset 'ghost' of type TextAsset"));
    }

    [Fact]
    public void Releasing_a_bundle_while_it_opens_unloads_it_when_the_open_completes()
    {
        AbMgr.Init();
        var called = false;
        AbMgr.DoLoad(typeof(TextAsset), "b", "b", _ => called = true, Async: true);
        Assert.Equal(1, Refs("c"));
        AbMgr.SubAbRef("b");
        Assert.False(Known("b"));
        Assert.False(Known("c")); // dependencies are released at once
        _f.TickFrames(30);
        _f.TickUntil(() => AssetBundle.GetLoaded("b") == null);
        Assert.False(called);
        // The name is free for a new record and a new open.
        EngineObject? b = null;
        AbMgr.DoLoad(typeof(TextAsset), "b", "b", x => b = x);
        Assert.Equal("B", ((TextAsset)b!).Text);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_dependency_cycle_in_the_manifest_stops_with_an_error()
    {
        _f.WriteManifest("""{"bundles": {"a": {"dependencies": ["b"]}, "b": {"dependencies": ["a"]}}}""");
        AbMgr.Init();
        EngineObject? a = null;
        AbMgr.DoLoad(typeof(TextAsset), "a", "a", x => a = x);
        Assert.Equal("A", ((TextAsset)a!).Text);
        Assert.Contains(_f.Errors, e => e.Contains("cycle (a -> b -> a)"));
        AbMgr.SubAbRef("a");
        AbMgr.SubAbRef("a");
        Assert.False(Known("a"));
    }

    [Fact]
    public void LoadAtlasAsset_picks_a_sprite_of_an_atlas_by_name()
    {
        var texture = new Texture(4, 2);
        var atlas = new SpriteAtlas(texture, "icons");
        atlas.Add(new Sprite(texture, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), name: "left"));
        Assert.Same(atlas.GetSprite("left"), AbMgr.LoadAtlasAsset(atlas, "left"));
        Assert.Null(AbMgr.LoadAtlasAsset(atlas, "right"));
    }

    [Fact]
    public void Loading_before_Init_fails_and_Init_runs_once()
    {
        var e = Assert.Throws<InvalidOperationException>(() => AbMgr.DoLoad(typeof(TextAsset), "ui", "hello"));
        Assert.Contains("call AbMgr.Init first", e.Message);
        Assert.Null(AbMgr.GetManifest());
        AbMgr.Init();
        AbMgr.Init();
        Assert.Equal(1, Refs("ab"));
        Assert.Equal("Manifest", AbFixture.Record("ab")!.tag);
    }

    [Fact]
    public void A_callback_that_throws_stops_the_finish_and_leaves_the_list()
    {
        AbMgr.Init();
        var item = AbMgr.GetAbItem("ui");
        var calls = new List<string>();
        item.LoadAbFinishList.Add(_ => calls.Add("one"));
        item.LoadAbFinishList.Add(_ => throw new InvalidOperationException("boom"));
        item.LoadAbFinishList.Add(_ => calls.Add("three"));
        Assert.Throws<InvalidOperationException>(() => AbMgr.LoadAb(item));
        Assert.Equal(["one"], calls);
        Assert.Equal(3, item.LoadAbFinishList.Count);
        Assert.Equal(AbItem.StateLoading, item.state);

        // Asset callbacks: the same rule.
        item.LoadAbFinishList.Clear();
        item.state = AbItem.StateLoaded;
        var assetCalls = 0;
        Assert.Throws<InvalidOperationException>(() => AbMgr.DoLoad(typeof(TextAsset), "ui", "hello", _ => throw new InvalidOperationException("boom")));
        Assert.Single(item.LoadAssetFinishDic["hello"]);
        item.LoadAssetFinishDic["hello"].Add(_ => assetCalls++);
        Assert.Throws<InvalidOperationException>(() => item.LoadAssetFinish("hello"));
        Assert.Equal(0, assetCalls);
        Assert.Equal(2, item.LoadAssetFinishDic["hello"].Count);
    }
}
