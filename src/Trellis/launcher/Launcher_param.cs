using System.Text;
using System.Text.Json;
using Trellis.Engine;

/// <summary>The online parameter record: requested from the service named in the package configuration, retried
/// through dialogs until a usable answer arrives.</summary>
public static class Launcher_param
{
    public static Launcher? launcher;

    public static Action? request_online_param_cb;

    /// <summary>The last response body received.</summary>
    public static string online_param = "{}";

    /// <summary>The "data" object of the last good answer; null until then.</summary>
    public static Dictionary<string, JsonElement>? onlineParamDic;

    public static string res_list = "";

    public static string res_packagelist = "";

    /// <summary>When true, downloads skip their content checksum test.</summary>
    public static bool ignore_down_verify;

    // Kept for the scripts; the native side does not read them.
    public static string server_list = "{}";
    public static string oss_path = "";
    public static string next_fwk = "";
    public static string next_config = "";
    public static string next_game = "";
    public static string pararm_config = "";
    public static string ver = "";

    /// <summary>The online parameter <paramref name="key"/> as text; the empty text when absent.</summary>
    public static string GetText(string key) => LauncherJson.Text(onlineParamDic, key);

    // Escaped as the serializer would, without waking the serializer on the start path.
    /// <summary>The request body: {"cmd":"101", "name":"set"} exactly so (colon without space, comma and one space).</summary>
    public static string RequestBody(string name) => "{\"cmd\":\"101\", \"name\":\"" + JsonEncodedText.Encode(name).Value + "\"}";

    public static void request_online_param(Action? cb)
    {
        request_online_param_cb = cb;
        Log.Info("包体参数中的在线参数文件名：" + Param_config.online_param);
        var body = Encoding.UTF8.GetBytes(RequestBody(Param_config.online_param));
        var url = LauncherTool.onlineParamUrl;
        Log.Info("请求在线参数地址为:" + url);
        LauncherHttp.Send("POST", url, body, http_finish);
        launcher?.launcherUI?.setTip(Language_config.tipTextOnlineParam);
    }

    /// <summary>Stores a response body and takes its "data" object as the record; <paramref name="fail_cb"/> runs
    /// when the body is not a JSON object whose "data" is an object (the record is then left as it was).</summary>
    public static void SetOnlineParam(string s, Action? fail_cb)
    {
        online_param = s;
        var map = LauncherJson.ParseObject(s, out _);
        if (map != null && map.TryGetValue("data", out var data) && data.ValueKind == JsonValueKind.Object)
        {
            onlineParamDic = LauncherJson.ToMap(data);
            return;
        }
        fail_cb?.Invoke();
    }

    private static void Retry() => request_online_param(request_online_param_cb);

    private static void http_finish(LauncherHttpReply reply)
    {
        var ui = launcher?.launcherUI;
        if (!reply.HasResponse)
        {
            ui?.showDialog("", Language_config.contentTextNetworkError, Retry, null, Launcher.delaySecond);
            Log.Info("no network");
            return;
        }
        Log.Info("http_finish originalRequest.State = " + reply.State + " response.IsSuccess = " + (reply.IsSuccess ? "True" : "False"));
        if (reply.IsSuccess)
        {
            var text = reply.Text;
            if (LauncherJson.ParseObject(text, out _) == null && !IsJson(text))
            {
                online_param = text;
                ui?.showDialog("", Language_config.tipTextRetryGetOnlineParam, Retry, null, Launcher.delaySecond);
                return;
            }
            var usable = true;
            SetOnlineParam(text, () => usable = false);
            if (!usable)
            {
                // Valid JSON without a "data" object: the stages cannot go on without the record, so ask again.
                Log.Error(LauncherMessages.OnlineDataNotObject + ": " + text);
                ui?.showDialog("", Language_config.contentTextHttpError, Retry, null, Launcher.delaySecond);
                return;
            }
            if (RecordProblem(onlineParamDic) is { } problem)
            {
                var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, LauncherMessages.OnlineRecordInvalid, problem);
                Log.Error(message);
                ui?.showDialog("", message, Retry, null, Launcher.delaySecond);
                return;
            }
            request_online_param_cb?.Invoke();
            return;
        }
        Log.Info("http error");
        ui?.showDialog("", Language_config.contentTextHttpError, Retry, null, Launcher.delaySecond);
    }

    // Keys whose values the stages fetch from or open.
    private static readonly string[] UrlKeys = ["oss_path", "update_url"];

    /// <summary>Why the record cannot drive an update, or null. Without "ver" the version check would compare
    /// the empty text with an absent "local_ver" and skip the bundle check; a server-given address must be http or
    /// https, so an update is never read from the device's own files.</summary>
    internal static string? RecordProblem(Dictionary<string, JsonElement>? record)
    {
        if (LauncherJson.Text(record, "ver").Length == 0) return "\"ver\" is missing or empty";
        foreach (var key in UrlKeys)
        {
            var value = LauncherJson.Text(record, key);
            if (value.Length == 0) continue;
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return $"\"{key}\" must be an http or https address, not '{value}'";
        }
        return null;
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException) { return false; }
    }
}
