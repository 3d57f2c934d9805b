using System.Reflection;

namespace Trellis.Cli;

/// <summary>Every <see cref="ICommand"/> of this assembly, so adding a command is adding one file.</summary>
public static class CommandRegistry
{
    public static IReadOnlyList<ICommand> All() => typeof(CommandRegistry).Assembly.GetTypes()
        .Where(t => typeof(ICommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (ICommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name, StringComparer.Ordinal)
        .ToList();
}
