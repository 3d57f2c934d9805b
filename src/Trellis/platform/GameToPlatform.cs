using Trellis.Engine;

namespace Vaq.SDK;

/// <summary>Script calls into the first platform SDK variant, forwarded to the Android activity.</summary>
public class GameToPlatform : Component
{
    public void init_sdk(string? json_str) => ActivityBridge.Call("init_sdk", [json_str]);

    public string? get_uuid() => ActivityBridge.Call("get_uuid", "", []);

    public void analytics_event(string? eventId, string? json_str) => ActivityBridge.Call("analytics_event", [eventId, json_str]);

    public bool is_platform_login(string? json_str) => ActivityBridge.Call("is_platform_login", false, ActivityBridge.NoneWhenNull(json_str));

    public void login(string? json_str) => ActivityBridge.Call("login", ActivityBridge.NoneWhenNull(json_str));

    public void logout(string? json_str) => ActivityBridge.Call("logout", ActivityBridge.NoneWhenNull(json_str));

    public void exit(string? json_str) => ActivityBridge.Call("exit", ActivityBridge.NoneWhenNull(json_str));

    public void set_server_info(string? json_str) => ActivityBridge.Call("setServerInfo", [json_str]);

    public void set_role_info(string? json_str) => ActivityBridge.Call("setRoleInfo", [json_str]);

    public void set_game_role_info(bool isCreate, string? time) => ActivityBridge.Call("setGameRoleInfo", [isCreate, time]);

    public void pay(string? json_str) => ActivityBridge.Call("pay", [json_str]);

    public int get_channel_id(string? json_str) => ActivityBridge.Call("getChannelId", 0, ActivityBridge.NoneWhenNull(json_str));

    public void upload_node(string? eventCode, string? eventParams) => ActivityBridge.Call("uploadNode", [eventCode, eventParams]);

    public string? get_device_id_by_sdk(string? json_str) => ActivityBridge.Call("getDeviceID", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_extras_config(string? key) => ActivityBridge.Call("getExtrasConfig", "", [key]);

    public void on_share_info(string? json_str) => ActivityBridge.Call("onShareInfo", [json_str]);

    public void verify_real_name(string? json_str) => ActivityBridge.Call("verifyRealName", ActivityBridge.NoneWhenNull(json_str));

    public void showReward(string? json_str) => ActivityBridge.Call("showReward", ActivityBridge.NoneWhenNull(json_str));

    public void showBanner(string? json_str) => ActivityBridge.Call("createAndloadBanner", ActivityBridge.NoneWhenNull(json_str));

    /// <summary>Asks nothing of the platform yet: the activity is obtained and released without a call.</summary>
    public void destroyBanner(string? json_str) => ActivityBridge.Touch();

    public string? get_device_uuid(string? json_str) => ActivityBridge.Call("getAndroidId", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_system_model(string? json_str) => ActivityBridge.Call("getSystemModel", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_system_device(string? json_str) => ActivityBridge.Call("getSystemDevice", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_device_brand(string? json_str) => ActivityBridge.Call("getDeviceBrand", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_device_boand(string? json_str) => ActivityBridge.Call("getDeviceBoand", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_device_manufacturer(string? json_str) => ActivityBridge.Call("getDeviceManufacturer", "", ActivityBridge.NoneWhenNull(json_str));
}
