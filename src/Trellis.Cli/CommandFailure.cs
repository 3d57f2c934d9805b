namespace Trellis.Cli;

/// <summary>Something outside the arguments keeps a command from going on (a busy port, a folder that cannot be
/// written, a missing package); the message is the one line the user sees.</summary>
public sealed class CommandFailure(string message, Exception? inner = null) : Exception(message, inner);
