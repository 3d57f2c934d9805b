/// <summary>The values of the package's "Param_config.json", as text; filled once per run by
/// <see cref="LauncherTool.loadLocalData"/>.</summary>
public static class Param_config
{
    /// <summary>The whole file text after trimming.</summary>
    public static string Param_config_json = "{}";

    public static string Umeng_key = "";

    public static string Umeng_channel = "";

    public static string pack_ver = "";

    public static string online_param = "";

    public static string bugly_appid = "";

    public static string ab_pack_ver = "";

    public static string sdk = "";

    public static string apk_ver = "";

    public static string server_URL = "";

    public static string big_package_ver = "";
}
