namespace Fwk.Util;

/// <summary>The fixed texts and codes of a transfer, as logs and callers see them.</summary>
public static class DownloadMessages
{
    public const string Finished = "Streaming finished!";
    public const string ServerError = "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}";
    public const string WithError = "Request Finished with Error! ";
    public const string NoException = "No Exception";
    public const string Aborted = "Request Aborted!";
    public const string ConnectionTimedOut = "Connection Timed Out!";
    public const string TimedOut = "Processing the request Timed Out!";
    public const string StatePrefix = "req.State:";
    public const string DownLoadFinished = "DownLoad Finished";

    public const string CodeError = "Error";
    public const string CodeAborted = "Aborted";
    public const string CodeConnectionTimedOut = "ConnectionTimedOut";
    public const string CodeTimedOut = "TimedOut";
    public const string CodeHeadersError = "OnHeadersError";
    public const string CodeDowning = "downing";
    public const string CodeUnknownType = "unknown type";

    /// <summary>Status of a response that says nothing of its length; the transfer is ended there.</summary>
    /// <summary>The extra line of the retry dialog when the disk is full ("not enough storage space; free some and try again").</summary>
    public const string DiskFullDialog = "存储空间不足，请清理后重试";

    public const string DiskFull = "Not enough disk space to write {0} ({1}); the partial file was removed";

    public const string NoLength = "The response carries neither content-range nor content-length";
}
