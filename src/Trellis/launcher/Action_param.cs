/// <summary>One queued script archive: the file to unpack and what records it as done.</summary>
public sealed class Action_param
{
    public required FileSystemInfo fileSystemInfo;

    public Action? cb_finish;

    /// <summary>For a copy of a packaged file: the file in the package (relative), read again before a retry.</summary>
    public string? packaged;
}
