using System.Diagnostics;

namespace Trellis.Engine;

/// <summary>The engine log: plain, warning, error, assertion and exception messages, with a notification per message.</summary>
public static class Log
{
    /// <summary>Raised for every message with its text, stack trace and kind, on the thread that logged it.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Whether messages carry a stack trace (off by default: it is costly and mostly noise).</summary>
    public static bool CaptureStackTraces { get; set; }

    public static void Info(object? message) => Write(LogKind.Info, message);

    public static void Warning(object? message) => Write(LogKind.Warning, message);

    public static void Error(object? message) => Write(LogKind.Error, message);

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogKind.Assert, message ?? "Assertion failed");
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "", LogKind.Exception);
    }

    public static void Write(LogKind kind, object? message)
    {
        var stack = CaptureStackTraces || kind >= LogKind.Error ? new StackTrace(2, false).ToString() : "";
        Emit(message?.ToString() ?? "Null", stack, kind);
    }

    private static void Emit(string text, string stack, LogKind kind)
    {
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogKind> handler in handlers.GetInvocationList())
        {
            // A failing listener must not break logging for the others or for the caller.
            try { handler(text, stack, kind); }
            catch { /* ignored on purpose */ }
        }
    }
}
