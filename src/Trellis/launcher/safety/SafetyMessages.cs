/// <summary>Texts of the update safeguards, in the launcher's language and style; each with its English gloss.</summary>
public static class SafetyMessages
{
    /// <summary>Not enough storage: this update needs {0}, {1} is free. Please free some space and retry</summary>
    public const string DiskShort = "存储空间不足：本次更新需要{0}，当前可用{1}，请清理空间后重试";

    /// <summary>Content signature check failed, update refused: {0} ({1})</summary>
    public const string SignatureRefused = "内容签名校验失败，已拒绝更新：{0}（{1}）";
}
