namespace Trellis.Engine;

/// <summary>Where a <see cref="WebRequest"/> is; the last five are end states.</summary>
public enum WebRequestState
{
    Initial,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
