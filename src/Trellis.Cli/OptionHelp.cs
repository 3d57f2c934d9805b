namespace Trellis.Cli;

/// <summary>One option or argument of a command and what it does, as `trellis help CMD` prints it.</summary>
public sealed record OptionHelp(string Name, string Text);
