using System.Collections;
using System.Globalization;
using System.Text.Json;
using Trellis.Engine;

/// <summary>The launcher's local folders, the package configuration and small utilities.</summary>
public static class LauncherTool
{
    public const string ConfigFileName = "Param_config.json";

    public static Launcher? launcher;

    /// <summary>The package's read-only data folder.</summary>
    public static string src = "";

    public static string dst = "";

    public static string dst_ab = "";

    public static string dst_ab_zip = "";

    public static string dst_lua_zip = "";

    public static string dst_conf_lua_zip = "";

    public static string dst_src_lua_zip = "";

    public static string dst_lua = "";

    public static string dst_package = "";

    public static string ab_pack_ver = "";

    public static string onlineParamUrl = "";

    /// <summary>The decoded "Param_config.json"; empty until it has been read.</summary>
    public static Dictionary<string, JsonElement> localParam = new(StringComparer.Ordinal);

    /// <summary>Why the package configuration could not be read; empty when it was read.</summary>
    public static string loadError = "";

    public static void Init()
    {
        src = App.PackageFolder;
        var p = App.PersistentFolder;
        dst = p + "/ver_data";
        dst_ab = p + "/ver_data/ab";
        dst_ab_zip = p + "/ver_data/zip_ab";
        dst_lua_zip = p + "/lua_zip";
        dst_conf_lua_zip = p + "/conf_lua_zip";
        dst_src_lua_zip = p + "/src_lua_zip";
        dst_lua = p + "/lua";
        dst_package = p + "/package";
    }

    /// <summary>The absolute URI of a file of the package (what the engine's web request reads on every platform).</summary>
    public static string PackageUri(string relative) => new Uri(Path.GetFullPath(Path.Combine(src, relative))).AbsoluteUri;

    /// <summary>The package configuration's "trellis" object (its defaults when absent).</summary>
    public static TrellisSection trellis = TrellisSection.Default;

    /// <summary>Reads "Param_config.json" from the package, fills <see cref="Param_config"/> and
    /// <see cref="localParam"/>, then calls <paramref name="cb"/>. A file that is missing, unreadable or not a JSON
    /// object stops here with the error in the log and on the launcher screen; <paramref name="cb"/> is not called.</summary>
    public static IEnumerator loadLocalData(Action? cb)
    {
        loadError = "";
        var uri = PackageUri(ConfigFileName);
        LauncherHttpReply? reply = null;
        LauncherHttp.Send("GET", uri, null, r => reply = r);
        while (reply == null) yield return null;

        if (!reply.IsSuccess)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, LauncherMessages.ConfigUnreadable, ConfigFileName, reply.Describe()));
            yield break;
        }
        var text = reply.Text.Trim();
        var map = LauncherJson.ParseObject(text, out var why);
        if (map == null)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, LauncherMessages.ConfigNotObject, ConfigFileName, why));
            yield break;
        }
        TrellisSection section;
        try { section = map.TryGetValue(TrellisSection.Key, out var t) ? TrellisSection.Parse(t) : TrellisSection.Default; }
        catch (InvalidDataException e)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, LauncherMessages.ConfigNotObject, ConfigFileName, e.Message));
            yield break;
        }
        trellis = section;
        LauncherDownLoad.parallel_downloads = section.ParallelDownloads;
        Param_config.Param_config_json = text;
        localParam = map;
        foreach (var (key, value) in map) Apply(key, LauncherJson.ToText(value));
        loadError = "";
        cb?.Invoke();
    }

    private static void Apply(string key, string text)
    {
        switch (key)
        {
            case "Umeng_key": Param_config.Umeng_key = text; break;
            case "Umeng_channel": Param_config.Umeng_channel = text; break;
            case "pack_ver": Param_config.pack_ver = text; break;
            case "online_param": Param_config.online_param = text; break;
            case "bugly_appid": Param_config.bugly_appid = text; break;
            case "ab_pack_ver":
                ab_pack_ver = text;
                Param_config.ab_pack_ver = text;
                break;
            case "server_URL":
                Param_config.server_URL = text;
                onlineParamUrl = text;
                break;
            case "big_package_ver": Param_config.big_package_ver = text; break;
            case "apk_ver": Param_config.apk_ver = text; break;
            case "sdk": Param_config.sdk = text; break;
        }
    }

    private static void Fail(string message)
    {
        loadError = message;
        Log.Error(message);
        launcher?.launcherUI?.setTip(message);
    }

    /// <summary>A byte count for display: "0.00" followed by "mb", "kb" or "b" (invariant culture, so the separator
    /// is always a point); a negative count as a plain integer followed by "b".</summary>
    public static string number_format(long b)
    {
        var f = (float)b;
        if (b >= 1048576) return (f / 1048576f).ToString("0.00", CultureInfo.InvariantCulture) + "mb";
        if (b >= 1024) return (f / 1024f).ToString("0.00", CultureInfo.InvariantCulture) + "kb";
        if (b >= 0) return f.ToString("0.00", CultureInfo.InvariantCulture) + "b";
        return b.ToString(CultureInfo.InvariantCulture) + "b";
    }

    /// <summary>The platform folder of content server paths: "ios" on iOS, "android" everywhere else.</summary>
    public static string getOSSPlatformString() => App.Platform == RuntimePlatform.IOS ? "ios" : "android";

    public static void QuitApp() => App.Quit();
}
