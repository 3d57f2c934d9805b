/// <summary>Messages of the launcher's own (the cases it refuses or reports beyond the fixed texts of
/// <see cref="Language_config"/>), in the same language and style; each with its English gloss.</summary>
public static class LauncherMessages
{
    /// <summary>Could not read {0}: {1}</summary>
    public const string ConfigUnreadable = "读取{0}失败：{1}";

    /// <summary>{0} is malformed: {1}</summary>
    public const string ConfigNotObject = "{0}格式错误：{1}";

    /// <summary>The online parameters are malformed ("data" is not an object)</summary>
    public const string OnlineDataNotObject = "在线参数格式错误(data不是对象)";

    /// <summary>Refused name, it would leave its folder: {0}</summary>
    public const string UnsafeName = "名称不合法，会离开所在目录：{0}";

    /// <summary>Packaged file missing or unreadable: {0}, please retry</summary>
    public const string PackagedFileMissing = "安装包文件缺失或无法读取：{0}，请重试";

    /// <summary>Resource list does not parse: {0}, please retry</summary>
    public const string ManifestInvalid = "资源列表解析失败：{0}，请重试";

    /// <summary>Unpacking failed: {0}, please retry</summary>
    public const string UnzipFailed = "解压失败：{0}，请重试";

    /// <summary>Expansion file unpacking failed, please retry</summary>
    public const string ObbUnzipFailed = "扩展文件解压失败，请重试";
}
