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

    /// <summary>The online parameters are unusable: {0}, please retry</summary>
    public const string OnlineRecordInvalid = "在线参数不可用：{0}，请重试";

    /// <summary>Could not save the settings: {0}, please retry</summary>
    public const string SaveFailed = "保存设置失败：{0}，请重试";

    /// <summary>{0}: wrong size (expected {1} bytes, got {2}), downloading again</summary>
    public const string SizeMismatch = "{0}大小不符(应为{1}字节，实际为{2}字节)，重新下载";
}
