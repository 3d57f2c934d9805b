namespace Trellis.Cli;

/// <summary>Bad command-line input; the message says which argument and what was expected.</summary>
public sealed class UsageException(string message) : Exception(message);
