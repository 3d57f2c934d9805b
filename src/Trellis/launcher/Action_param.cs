/// <summary>One queued script archive: the file to unpack and what records it as done.</summary>
public sealed class Action_param
{
    public required FileSystemInfo fileSystemInfo;

    public Action? cb_finish;
}
