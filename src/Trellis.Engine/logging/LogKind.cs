namespace Trellis.Engine;

/// <summary>The kind of a log message, in rising severity.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Assert,
    Exception,
}
