using KQFwk.Core;
using NLua;
using NLua.Exceptions;
using Trellis.Engine;
using Trellis.Lua;
using Xunit;
using static KQFwk.Core.LuaLoader.LoadMode;

namespace Trellis.Tests.Host;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly HostHarness _h = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _h.Dispose();
    }

    private static string P(string relative) => Path.Combine(HostHarness.Persistent, relative);

    [Fact]
    public void Run_mode_has_five_encrypted_rows_in_lookup_order()
    {
        Assert.Equal(
            [("fwk", P("lua/"), "1"), ("network", P("lua/game"), "1"), ("game", P("lua/"), "1"), ("config", P("lua/"), "1"), ("share", P("lua/game"), "1")],
            LuaLoader.BuildSearchList(LM_RUN).Select(r => (r.prefix, r.path, r.encrypt)));
    }

    [Theory]
    [InlineData(LM_FWK, "../../OvelaLuaFwk/", "0", "../../src/client/", "0")]
    [InlineData(LM_DEV, "../../src_encrypt/", "1", "../../src/client/", "0")]
    [InlineData(LM_EDIT, "../../src_encrypt/", "1", "../../src_encrypt/", "1")]
    public void Developer_modes_resolve_against_the_data_folder(LuaLoader.LoadMode mode, string fwk, string fwkFlag, string game, string gameFlag)
    {
        var rows = LuaLoader.BuildSearchList(mode);
        Assert.Equal(["fwk", "network", "game", "config", "share"], rows.Select(r => r.prefix));
        Assert.Equal((Path.Combine(App.DataFolder, fwk), fwkFlag), (rows[0].path, rows[0].encrypt));
        Assert.Equal((Path.Combine(App.DataFolder, game), gameFlag), (rows[2].path, rows[2].encrypt));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_mode_outside_the_table_finds_nothing(int mode)
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", "return 1");
        LuaLoader.Init(_env, (LuaLoader.LoadMode)mode);
        Assert.Empty(LuaLoader.sLuaSearchList);
        Assert.Contains("no file for 'fwk.kqfwk'", Assert.Throws<LuaScriptException>(() => _env.DoString("require 'fwk.kqfwk'")).Message);
    }

    // Module name, file written (relative to lua/, or null), how it is written, and the expected result of require
    // (a value, or "error:" and a part of the message).
    [Theory]
    [InlineData("fwk.kqfwk", "fwk/kqfwk.lua", "enc", "ok")]
    [InlineData("game.ui.login", "game/ui/login.lua", "enc", "ok")]
    [InlineData("network.proto", "game/network/proto.lua", "enc", "ok")]
    [InlineData("share.util", "game/share/util.lua", "enc", "ok")]
    [InlineData("config.item", "config/item.lua", "enc", "ok")]
    [InlineData("main", "main.lua", "enc", "error:module 'main' not found")]
    [InlineData("Game.ui", "Game/ui.lua", "enc", "error:module 'Game.ui' not found")]
    [InlineData("game.gone", null, "", "error:no file for 'game.gone'")]
    [InlineData("game.plain", "game/plain.lua", "plain", "error:not valid Base64")]
    [InlineData("game.otherkey", "game/otherkey.lua", "wrong key", "error:cannot decrypt")]
    [InlineData("game.cut", "game/cut.lua", "truncated", "error:cannot decrypt")]
    [InlineData("game.bad", "game/bad.lua", "syntax", "error:error loading module 'game.bad'")]
    [InlineData("game.bom", "game/bom.lua", "bom", "ok")]
    public void Require_in_run_mode(string module, string? file, string how, string expected)
    {
        if (file != null)
        {
            var path = Path.Combine(HostHarness.LuaRoot, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var source = how == "syntax" ? "return = 1" : "return 'ok'";
            var key = LuaBuildSettings.ScriptKey;
            var text = how switch
            {
                "plain" => source,
                "wrong key" => Xxtea.EncryptToBase64(source, key + "x"),
                "truncated" => Xxtea.EncryptToBase64(source, key)[..^8],
                "bom" => "\uFEFF" + Xxtea.EncryptToBase64(source, key),
                _ => Xxtea.EncryptToBase64(source, key),
            };
            File.WriteAllText(path, text);
        }
        LuaLoader.Init(_env, LM_RUN);
        if (expected.StartsWith("error:", StringComparison.Ordinal))
            Assert.Contains(expected[6..], Assert.Throws<LuaScriptException>(() => _env.DoString($"return require '{module}'")).Message);
        else
            Assert.Equal(expected, _env.DoString($"return require '{module}'")[0]);
    }

    [Fact]
    public void Network_modules_log_their_candidate_path_even_when_missing()
    {
        LuaLoader.Init(_env, LM_RUN);
        _env.DoString("pcall(require, 'network.nothere')");
        Assert.Contains((P("lua/game") + "/network/nothere.lua", LogKind.Info), _h.Messages);
    }

    [Fact]
    public void A_failed_decryption_is_not_cached_and_a_later_require_tries_again()
    {
        HostHarness.WriteScript("game/later.lua", "return 'ok'", encrypted: false);
        LuaLoader.Init(_env, LM_RUN);
        Assert.Throws<LuaScriptException>(() => _env.DoString("require 'game.later'"));
        HostHarness.WriteScript("game/later.lua", "return 'ok'");
        Assert.Equal("ok", _env.DoString("return require 'game.later'")[0]);
    }

    [Fact]
    public void Loadstring_compiles_without_running_and_logs_a_miss()
    {
        HostHarness.WriteScript("game/a.lua", "ran = true return who");
        LuaLoader.Init(_env, LM_RUN);

        Assert.Null(LuaLoader.LoadString(_env, LuaLoader.sLuaSearchList, "game/none.lua", null));
        Assert.Contains((LuaLoader.NotFoundLine, LogKind.Info), _h.Messages);

        var f = LuaLoader.LoadString(_env, LuaLoader.sLuaSearchList, "game/a.lua", null)!;
        Assert.Null(_env.GetGlobal("ran"));
        var sandbox = _env.NewTable();
        sandbox["who"] = "sandbox";
        var g = LuaLoader.LoadString(_env, LuaLoader.sLuaSearchList, "game/a.lua", sandbox)!;
        Assert.Equal("sandbox", g.Call()[0]);
        Assert.Null(_env.GetGlobal("ran"));
        f.Call();
        Assert.Equal(true, _env.GetGlobal("ran"));

        HostHarness.WriteScript("game/broken.lua", "return = 1");
        Assert.Contains("game/broken.lua", Assert.Throws<LuaScriptException>(() => LuaLoader.LoadString(_env, LuaLoader.sLuaSearchList, "game/broken.lua", null)).Message);
    }

    [Fact]
    public void Scripts_call_loadstring_on_the_host_environment()
    {
        HostHarness.WriteScript("game/b.lua", "return ...");
        KQLuaEnv.Init();
        Assert.Equal("arg", HostHarness.Lua("return clr.KQFwk.Core.LuaLoader.loadstring('game/b.lua', nil)('arg')"));
        Assert.Equal(true, HostHarness.Lua("return clr.KQFwk.Core.LuaLoader.loadstring('game/zzz.lua', nil) == nil"));
        Assert.Equal(4L, HostHarness.Lua("return clr.KQFwk.Core.LuaLoader.LoadMode.LM_RUN:GetHashCode()"));
    }

    [Fact]
    public void The_library_modules_open_through_require()
    {
        LuaLoader.Init(_env, LM_RUN);
        Assert.Equal("[1,2]", _env.DoString("return require('json').encode({1, 2})")[0]);
        Assert.Equal("table", _env.DoString("return type(require('pb'))")[0]);
        Assert.Equal("table", _env.DoString("return type(require('protoc'))")[0]);
    }

    [Fact]
    public void Builtin_modules_come_from_the_library_entries_not_the_search_list()
    {
        var asked = new List<string>();
        BuiltinModules.Register("luaopen_pb", static L =>
        {
            KeraLua.Lua.FromIntPtr(L).PushString("fake pb");
            return 1;
        });
        var json = BuiltinModules.Find("luaopen_rapidjson");
        BuiltinModules.Register("luaopen_rapidjson", null);
        try
        {
            LuaLoader.Init(_env, LM_RUN);
            _env.AddSearcher(name => { asked.Add(name); return null; });
            Assert.Equal("fake pb", _env.DoString("return require 'pb'")[0]);
            Assert.Contains("luaopen_rapidjson", Assert.Throws<LuaScriptException>(() => _env.DoString("require 'json'")).Message);
            Assert.Equal("fake pb", _env.DoString("return require 'pb'")[0]);
            Assert.Empty(asked);
        }
        finally
        {
            BuiltinModules.Register("luaopen_rapidjson", json);
            BuiltinModules.Register("luaopen_pb", null);
        }
    }
}
