namespace Trellis.Cli;

/// <summary>Every <see cref="ICommand"/> of this assembly, by name.</summary>
public static class CommandRegistry
{
    public static IReadOnlyList<ICommand> All() => Discovery.Instances<ICommand>().OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
}
