using System.Reflection;

namespace Trellis.Cli;

/// <summary>Finds the command named by the first argument and runs it; answers --version and the help requests.</summary>
public static class CommandLine
{
    /// <summary>The program's version, as --version prints it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static int Run(string[] args)
    {
        var commands = CommandRegistry.All();
        if (args.Length == 0)
        {
            PrintHelp(commands, Console.Error);
            return 2;
        }
        if (args[0] is "--version" or "-V" or "version")
        {
            Console.WriteLine("trellis " + Version);
            return 0;
        }
        if (args[0] is "-h" or "--help" or "help")
        {
            if (args.Length == 1)
            {
                PrintHelp(commands, Console.Out);
                return 0;
            }
            return HelpFor(commands, args[1]);
        }
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            Console.Error.WriteLine($"trellis: unknown command '{args[0]}'. Run 'trellis --help' for the list.");
            return 2;
        }
        if (args.Skip(1).Any(a => a is "-h" or "--help"))
        {
            PrintCommandHelp(command, Console.Out);
            return 0;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"trellis {command.Name}: {e.Message}");
            Console.Error.WriteLine($"usage: trellis {command.Usage}  (trellis help {command.Name} explains every option)");
            return 2;
        }
        catch (CommandFailure e)
        {
            Console.Error.WriteLine($"trellis {command.Name}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                      or InvalidOperationException or NotSupportedException)
        {
            // Whatever a command did not foresee still ends as one line; the trace is there for those who ask.
            Console.Error.WriteLine($"trellis {command.Name}: error: {Plain(e)}");
            if (Environment.GetEnvironmentVariable("TRELLIS_TRACE") == "1") Console.Error.WriteLine(e);
            return 1;
        }
    }

    // An argument error's message ends in the parameter's name, which says nothing to the person at the command line.
    private static string Plain(Exception e) =>
        e is ArgumentException { ParamName: { } name } ? e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal) : e.Message;

    private static int HelpFor(IReadOnlyList<ICommand> commands, string name)
    {
        var command = commands.FirstOrDefault(c => c.Name == name);
        if (command == null)
        {
            Console.Error.WriteLine($"trellis help: unknown command '{name}' (known: {string.Join(", ", commands.Select(c => c.Name))})");
            return 2;
        }
        PrintCommandHelp(command, Console.Out);
        return 0;
    }

    public static void PrintCommandHelp(ICommand command, TextWriter output)
    {
        output.WriteLine($"usage: trellis {command.Usage}");
        output.WriteLine();
        output.WriteLine(command.Summary);
        if (command.Options.Count == 0) return;
        output.WriteLine();
        var width = Math.Min(28, command.Options.Max(o => o.Name.Length));
        foreach (var o in command.Options)
        {
            var name = o.Name.PadRight(width);
            output.WriteLine(o.Name.Length > width ? $"  {o.Name}\n  {new string(' ', width)}  {o.Text}" : $"  {name}  {o.Text}");
        }
    }

    private static void PrintHelp(IReadOnlyList<ICommand> commands, TextWriter output)
    {
        output.WriteLine($"trellis {Version}: host, content server and content tools for self-updating Lua games.");
        output.WriteLine();
        output.WriteLine("usage: trellis COMMAND [ARGS]   (trellis help COMMAND, or trellis COMMAND --help, explains one)");
        output.WriteLine("       trellis --version");
        output.WriteLine();
        output.WriteLine("commands:");
        foreach (var c in commands) output.WriteLine($"  {c.Usage}\n      {c.Summary}");
    }
}
