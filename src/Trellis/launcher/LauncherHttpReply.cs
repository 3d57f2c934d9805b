using Trellis.Engine;

/// <summary>The outcome of one launcher request: the engine's request and its response (none when nothing arrived).</summary>
public sealed class LauncherHttpReply
{
    public WebRequest? Request { get; init; }

    public WebResponse? Response { get; init; }

    /// <summary>The request's end state: Finished, Error, Aborted, ConnectionTimedOut or TimedOut.</summary>
    public string State => Request?.State.ToString() ?? nameof(WebRequestState.Error);

    /// <summary>False when no response arrived at all (no connection, the request could not be made).</summary>
    public bool HasResponse => Request != null && Response != null;

    public int StatusCode => Response?.StatusCode ?? 0;

    /// <summary>The request finished and the status is 200 to 299, or 304.</summary>
    public bool IsSuccess => HasResponse && Request!.State == WebRequestState.Finished && Response!.IsSuccess;

    public byte[] Bytes => Response?.Data ?? [];

    public string Text => Response?.DataAsText ?? "";

    /// <summary>What went wrong, for the log: the exception, the status, or the reason the request was not made.</summary>
    public string ErrorText { get; init; } = "";

    internal string Describe() =>
        ErrorText != "" ? ErrorText
        : Request?.Exception is { } e ? e.Message
        : Response != null ? $"status {Response.StatusCode} {Response.StatusMessage}"
        : State;
}
