/// <summary>Messages of the patch stages' own, in the launcher's language and style, each with its English gloss.</summary>
public static class PatchMessages
{
    /// <summary>{0}: the checksum differs from the resource list (expected {1}, got {2}), downloading again</summary>
    public const string DigestMismatch = "{0}校验失败(应为{1}，实际为{2})，重新下载";

    /// <summary>Full package list does not parse: {0}, please retry</summary>
    public const string PackageListInvalid = "整包资源列表解析失败：{0}，请重试";
}
