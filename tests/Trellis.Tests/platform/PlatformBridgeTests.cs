using System.Security.Cryptography;
using System.Text;
using Trellis.Engine;
using Vaq.SDK;
using Xunit;

namespace Trellis.Tests.Platform;

public sealed class PlatformBridgeTests : IDisposable
{
    private readonly RuntimePlatform _platform = App.Platform;
    private readonly IHostActivity? _activity = App.Activity;
    private readonly SceneObject _host = new("sdk");
    private readonly Bridges _bridges;
    private readonly DesktopActivity _desktop = new();

    public PlatformBridgeTests()
    {
        _bridges = new Bridges(_host.AddComponent<GameToPlatform>(), _host.AddComponent<SdkGameToPlatform>());
        App.Activity = _desktop;
    }

    public void Dispose()
    {
        App.Platform = _platform;
        App.Activity = _activity;
        EngineObject.DestroyImmediate(_host);
    }

    public sealed record Bridges(GameToPlatform G, SdkGameToPlatform S);

    private const string J = "{\"k\":1}";

    // Operation, call, the activity call it makes on Android (null: none), its arguments, its result off Android.
    public static TheoryData<string, Func<Bridges, object?>, string?, object?[], object?> Operations() => new()
    {
        { "G.init_sdk", b => Void(() => b.G.init_sdk(J)), "init_sdk(String)", [J], null },
        { "G.get_uuid", b => b.G.get_uuid(), "get_uuid()", [], "" },
        { "G.analytics_event", b => Void(() => b.G.analytics_event("ev", J)), "analytics_event(String, String)", ["ev", J], null },
        { "G.is_platform_login", b => b.G.is_platform_login(J), "is_platform_login(String)", [J], false },
        { "G.login", b => Void(() => b.G.login(J)), "login(String)", [J], null },
        { "G.logout", b => Void(() => b.G.logout(J)), "logout(String)", [J], null },
        { "G.exit", b => Void(() => b.G.exit(J)), "exit(String)", [J], null },
        { "G.set_server_info", b => Void(() => b.G.set_server_info(J)), "setServerInfo(String)", [J], null },
        { "G.set_role_info", b => Void(() => b.G.set_role_info(J)), "setRoleInfo(String)", [J], null },
        { "G.set_game_role_info", b => Void(() => b.G.set_game_role_info(true, "1700")), "setGameRoleInfo(boolean, String)", [true, "1700"], null },
        { "G.pay", b => Void(() => b.G.pay(J)), "pay(String)", [J], null },
        { "G.get_channel_id", b => b.G.get_channel_id(J), "getChannelId(String)", [J], 0 },
        { "G.upload_node", b => Void(() => b.G.upload_node("code", "params")), "uploadNode(String, String)", ["code", "params"], null },
        { "G.get_device_id_by_sdk", b => b.G.get_device_id_by_sdk(J), "getDeviceID(String)", [J], "" },
        { "G.get_extras_config", b => b.G.get_extras_config("key"), "getExtrasConfig(String)", ["key"], "" },
        { "G.on_share_info", b => Void(() => b.G.on_share_info(J)), "onShareInfo(String)", [J], null },
        { "G.verify_real_name", b => Void(() => b.G.verify_real_name(J)), "verifyRealName(String)", [J], null },
        { "G.showReward", b => Void(() => b.G.showReward(J)), "showReward(String)", [J], null },
        { "G.showBanner", b => Void(() => b.G.showBanner(J)), "createAndloadBanner(String)", [J], null },
        { "G.destroyBanner", b => Void(() => b.G.destroyBanner(J)), null, [], null },
        { "G.get_device_uuid", b => b.G.get_device_uuid(J), "getAndroidId(String)", [J], "" },
        { "G.get_system_model", b => b.G.get_system_model(J), "getSystemModel(String)", [J], "" },
        { "G.get_system_device", b => b.G.get_system_device(J), "getSystemDevice(String)", [J], "" },
        { "G.get_device_brand", b => b.G.get_device_brand(J), "getDeviceBrand(String)", [J], "" },
        { "G.get_device_boand", b => b.G.get_device_boand(J), "getDeviceBoand(String)", [J], "" },
        { "G.get_device_manufacturer", b => b.G.get_device_manufacturer(J), "getDeviceManufacturer(String)", [J], "" },

        { "S.init_sdk", b => Void(() => b.S.init_sdk(J)), "init_sdk(String)", [J], null },
        { "S.login", b => Void(b.S.login), "login()", [], null },
        { "S.get_game_id", b => b.S.get_game_id(), "getGameId()", [], "" },
        { "S.get_vest_id", b => b.S.get_vest_id(), "getVestId()", [], "" },
        { "S.switch_account", b => Void(b.S.switch_account), "switchAccount()", [], null },
        { "S.pay", b => Void(() => b.S.pay(J)), "pay(String)", [J], null },
        { "S.exit", b => Void(b.S.exit), "exit()", [], null },
        { "S.set_server_info", b => Void(() => b.S.set_server_info(J)), "setServerInfo(String)", [J], null },
        { "S.set_role_info", b => Void(() => b.S.set_role_info(J)), "setRoleInfo(String)", [J], null },
        { "S.role_info_create", b => Void(() => b.S.role_info_create("sp")), "roleInfoCreate(String)", ["sp"], null },
        { "S.role_info_login", b => Void(() => b.S.role_info_login("sp")), "roleInfoLogin(String)", ["sp"], null },
        { "S.role_info_level", b => Void(() => b.S.role_info_level("sp")), "roleInfoLevel(String)", ["sp"], null },
        { "S.role_action", b => Void(() => b.S.role_action("code", "params")), "roleAction(String, String)", ["code", "params"], null },
        { "S.server_can_enter", b => Void(b.S.server_can_enter), "serverCanEnter()", [], null },
        { "S.gm_store_res", b => Void(() => b.S.gm_store_res("store")), "gmStoreRes(String)", ["store"], null },
        { "S.ad_play", b => Void(() => b.S.ad_play(J)), "adPlay(String)", [J], null },
        { "S.vibrate_once", b => Void(() => b.S.vibrate_once(300)), "vibrateOnce(long)", [300L], null },
        { "S.vibrate_repeat", b => Void(() => b.S.vibrate_repeat(J, 3)), "vibrateRepeat(String, int)", [J, 3], null },
        { "S.vibrator_cancel", b => Void(b.S.vibrator_cancel), "vibratorCancel()", [], null },
        { "S.get_uuid", b => b.S.get_uuid(), "get_uuid()", [], "" },
        { "S.get_device_uuid", b => b.S.get_device_uuid(J), "getAndroidId(String)", [J], "" },
        { "S.get_system_model", b => b.S.get_system_model(J), "getSystemModel(String)", [J], "" },
        { "S.get_system_device", b => b.S.get_system_device(J), "getSystemDevice(String)", [J], "" },
        { "S.get_device_brand", b => b.S.get_device_brand(J), "getDeviceBrand(String)", [J], "" },
        { "S.get_device_boand", b => b.S.get_device_boand(J), "getDeviceBoand(String)", [J], "" },
        { "S.get_device_manufacturer", b => b.S.get_device_manufacturer(J), "getDeviceManufacturer(String)", [J], "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_its_activity_method_on_android_and_returns_the_default_elsewhere(
        string operation, Func<Bridges, object?> call, string? expectedCall, object?[] expectedArgs, object? offAndroid)
    {
        App.Platform = RuntimePlatform.LinuxDesktop;
        Assert.Equal(offAndroid, call(_bridges));
        Assert.Empty(_desktop.Calls);

        App.Platform = RuntimePlatform.Android;
        call(_bridges);
        if (expectedCall == null) Assert.Empty(_desktop.Calls);
        else
        {
            var made = Assert.Single(_desktop.Calls);
            Assert.Equal(expectedCall, made.ToString());
            Assert.Equal(expectedArgs, made.Args);
        }
        Assert.Equal(0, _desktop.HeldReferences);
        _ = operation;
    }

    [Theory]
    [InlineData(null, "login()")]
    [InlineData("", "login(String)")]
    public void None_when_null_calls_without_arguments_but_passes_an_empty_text(string? argument, string expected)
    {
        App.Platform = RuntimePlatform.Android;
        _bridges.G.login(argument);
        _bridges.S.role_info_level(argument);
        _bridges.G.init_sdk(argument); // not a none-when-null operation: the null goes through

        Assert.Equal(
            [expected, expected.Replace("login", "roleInfoLevel"), argument == null ? "init_sdk(null)" : "init_sdk(String)"],
            _desktop.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Results_come_from_the_activity()
    {
        App.Platform = RuntimePlatform.Android;
        _desktop.Answer("get_uuid", "uuid-1");
        _desktop.Answer("is_platform_login", true);
        _desktop.Answer("getChannelId", 42);

        Assert.Equal("uuid-1", _bridges.S.get_uuid());
        Assert.True(_bridges.G.is_platform_login(null));
        Assert.Equal(42, _bridges.G.get_channel_id(J));
    }

    [Fact]
    public void A_failing_call_reaches_the_caller_after_the_reference_is_released()
    {
        App.Platform = RuntimePlatform.Android;
        var activity = new HoldingActivity(_desktop);
        App.Activity = activity;
        _desktop.Fail("pay", "card declined");
        _desktop.Fail("getAndroidId", "no id");

        _bridges.S.exit();
        Assert.Contains("card declined", Assert.Throws<InvalidOperationException>(() => _bridges.S.pay(J)).Message);
        Assert.Contains("no id", Assert.Throws<InvalidOperationException>(() => _bridges.G.get_device_uuid(null)).Message);
        _bridges.G.destroyBanner(J);

        Assert.Equal([1, 1, 1], activity.HeldDuringCalls);
        Assert.Equal(4, activity.Acquired);
        Assert.Equal(0, _desktop.HeldReferences);

        App.Activity = null;
        Assert.Contains("vibrateOnce", Assert.Throws<InvalidOperationException>(() => _bridges.S.vibrate_once(1)).Message);
    }

    // Passes calls to the desktop activity and notes how many references were held at each call.
    private sealed class HoldingActivity(DesktopActivity inner) : IHostActivity
    {
        public List<int> HeldDuringCalls { get; } = new();

        public int Acquired { get; private set; }

        public IDisposable Acquire()
        {
            Acquired++;
            return inner.Acquire();
        }

        public void Call(string method, params object?[] args)
        {
            HeldDuringCalls.Add(inner.HeldReferences);
            inner.Call(method, args);
        }

        public T? Call<T>(string method, params object?[] args)
        {
            HeldDuringCalls.Add(inner.HeldReferences);
            return inner.Call<T>(method, args);
        }
    }

    [Fact]
    public void Platform_messages_are_logged_and_handed_to_the_script_callback()
    {
        var receiver = _host.AddComponent<PlatformToGame>();
        var logged = new List<string>();
        void OnLog(string text, string stack, LogKind kind) => logged.Add(text);
        Log.MessageReceived += OnLog;
        try
        {
            receiver.platform_msg("{\"first\":1}");
            var received = new List<string>();
            receiver.func = received.Add;
            receiver.platform_msg("{\"second\":2}");

            Assert.Equal(["{\"first\":1}", "{\"second\":2}"], logged);
            Assert.Equal(["{\"second\":2}"], received);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Theory]
    [InlineData("a", "b", "c", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("secret", "\u4e2d", "1700000000", null)]
    public void CheckSum_is_the_lowercase_sha1_of_the_three_texts(string appSecret, string nonce, string curTime, string? expected)
    {
        var sum = _host.AddComponent<PlatformToGame>().getCheckSum(appSecret, nonce, curTime);

        Assert.Matches("^[0-9a-f]{40}$", sum);
        Assert.Equal(expected ?? Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(appSecret + nonce + curTime))), sum);
    }

    [Fact]
    public void Scripts_reach_the_bridges_and_their_numbers_cross_with_the_declared_widths()
    {
        App.Platform = RuntimePlatform.Android;
        _desktop.Answer("getChannelId", 9);
        using var env = new Trellis.Lua.LuaEnv();
        env.Interpreter["host"] = _host;

        var result = env.DoString("""
            local sdk = host:GetComponent(clr.typeof(clr.SdkGameToPlatform))
            local vaq = host:GetComponent(clr.typeof(clr.Vaq.SDK.GameToPlatform))
            sdk:vibrate_once(300)
            sdk:vibrate_repeat('j', 3)
            vaq:set_game_role_info(false, '17')
            vaq:login(nil)
            return vaq:get_channel_id('c')
            """);

        Assert.Equal(9L, Convert.ToInt64(result[0]));
        Assert.Equal(["vibrateOnce(long)", "vibrateRepeat(String, int)", "setGameRoleInfo(boolean, String)", "login()", "getChannelId(String)"],
            _desktop.Calls.Select(c => c.ToString()));
    }

    private static object? Void(Action action)
    {
        action();
        return null;
    }
}
