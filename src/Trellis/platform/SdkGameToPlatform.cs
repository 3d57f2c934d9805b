using Trellis.Engine;
using Vaq.SDK;

/// <summary>Script calls into the second platform SDK variant, forwarded to the Android activity.</summary>
public class SdkGameToPlatform : Component
{
    public void init_sdk(string? json_str) => ActivityBridge.Call("init_sdk", [json_str]);

    public void login() => ActivityBridge.Call("login", []);

    public string? get_game_id() => ActivityBridge.Call("getGameId", "", []);

    public string? get_vest_id() => ActivityBridge.Call("getVestId", "", []);

    public void switch_account() => ActivityBridge.Call("switchAccount", []);

    public void pay(string? json_str) => ActivityBridge.Call("pay", [json_str]);

    public void exit() => ActivityBridge.Call("exit", []);

    public void set_server_info(string? json_str) => ActivityBridge.Call("setServerInfo", [json_str]);

    public void set_role_info(string? json_str) => ActivityBridge.Call("setRoleInfo", [json_str]);

    public void role_info_create(string? spare) => ActivityBridge.Call("roleInfoCreate", ActivityBridge.NoneWhenNull(spare));

    public void role_info_login(string? spare) => ActivityBridge.Call("roleInfoLogin", ActivityBridge.NoneWhenNull(spare));

    public void role_info_level(string? spare) => ActivityBridge.Call("roleInfoLevel", ActivityBridge.NoneWhenNull(spare));

    public void role_action(string? eventCode, string? eventParams) => ActivityBridge.Call("roleAction", [eventCode, eventParams]);

    public void server_can_enter() => ActivityBridge.Call("serverCanEnter", []);

    public void gm_store_res(string? typeStore) => ActivityBridge.Call("gmStoreRes", [typeStore]);

    public void ad_play(string? json_str) => ActivityBridge.Call("adPlay", [json_str]);

    public void vibrate_once(long milliseconds) => ActivityBridge.Call("vibrateOnce", [milliseconds]);

    public void vibrate_repeat(string? json_str, int repeat) => ActivityBridge.Call("vibrateRepeat", [json_str, repeat]);

    public void vibrator_cancel() => ActivityBridge.Call("vibratorCancel", []);

    public string? get_uuid() => ActivityBridge.Call("get_uuid", "", []);

    public string? get_device_uuid(string? json_str) => ActivityBridge.Call("getAndroidId", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_system_model(string? json_str) => ActivityBridge.Call("getSystemModel", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_system_device(string? json_str) => ActivityBridge.Call("getSystemDevice", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_device_brand(string? json_str) => ActivityBridge.Call("getDeviceBrand", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_device_boand(string? json_str) => ActivityBridge.Call("getDeviceBoand", "", ActivityBridge.NoneWhenNull(json_str));

    public string? get_device_manufacturer(string? json_str) => ActivityBridge.Call("getDeviceManufacturer", "", ActivityBridge.NoneWhenNull(json_str));
}
