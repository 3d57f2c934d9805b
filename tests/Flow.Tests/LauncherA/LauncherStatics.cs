using System.Text.Json;

namespace Flow.Tests.LauncherA;

/// <summary>The launcher's static holders live for the process; each run in a test starts from a clean slate.</summary>
internal static class LauncherStatics
{
    public static void Reset()
    {
        LauncherTool.launcher = null;
        LauncherTool.src = LauncherTool.dst = LauncherTool.dst_ab = LauncherTool.dst_ab_zip = LauncherTool.dst_lua_zip = "";
        LauncherTool.dst_conf_lua_zip = LauncherTool.dst_src_lua_zip = LauncherTool.dst_lua = LauncherTool.dst_package = "";
        LauncherTool.ab_pack_ver = LauncherTool.onlineParamUrl = LauncherTool.loadError = "";
        LauncherTool.localParam = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        Param_config.Param_config_json = "{}";
        Param_config.Umeng_key = Param_config.Umeng_channel = Param_config.pack_ver = Param_config.online_param = "";
        Param_config.bugly_appid = Param_config.ab_pack_ver = Param_config.sdk = Param_config.apk_ver = "";
        Param_config.server_URL = Param_config.big_package_ver = "";
        Launcher_param.launcher = null;
        Launcher_param.request_online_param_cb = null;
        Launcher_param.online_param = "{}";
        Launcher_param.onlineParamDic = null;
        Launcher_param.res_list = Launcher_param.res_packagelist = "";
        Launcher_param.ignore_down_verify = false;
        LauncherLocalRes.launcher = null;
        LauncherLocalRes.finish_cb = null;
        LauncherLocalRes.action_param_list = new();
        LauncherDownLoad.launcher = null;
        LauncherDownLoad.downLoader = null;
        LauncherDownLoad.speedinfo = "";
        LauncherDownLoad.last_info_time = 0;
        LauncherDownLoad.down_ex_list = new();
        LauncherDownLoad.parallel_downloads = 1;
        Fwk.Util.DownloadAhead.StopAll();
        LauncherPatch.launcher = null;
        LauncherPatch.finish_cb = null;
        LauncherPatch.patch_list = new();
        LauncherPatch.patch_size = 0;
        LauncherPatch.patch_size_t = 0;
        LauncherPatch.speedinfo = "";
        LauncherPatch.last_info_time = 0;
        LauncherPatch.all_zip_fileinfo = null;
        LauncherObb.launcherUI = null;
        LauncherObb.mainThread = null;
        LauncherObb.obb_state = null;
        LauncherUI.autoConfirm = false;
        Launcher.delaySecond = 1;
        Launcher.utcTicks = static () => DateTime.UtcNow.Ticks;
        Trellis.Engine.App.OpenedUrls.Clear();
    }
}
