namespace Trellis.Cli;

/// <summary>Finds the command named by the first argument and runs it.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        var commands = CommandRegistry.All();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintHelp(commands);
            return args.Length == 0 ? 2 : 0;
        }
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            Console.Error.WriteLine($"trellis: unknown command '{args[0]}'. Run 'trellis --help' for the list.");
            return 2;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"trellis {command.Name}: {e.Message}");
            Console.Error.WriteLine($"usage: {command.Usage}");
            return 2;
        }
    }

    private static void PrintHelp(IReadOnlyList<ICommand> commands)
    {
        Console.WriteLine("trellis: host, content server and content tools for self-updating Lua games.");
        Console.WriteLine();
        Console.WriteLine("commands:");
        foreach (var c in commands) Console.WriteLine($"  {c.Usage}\n      {c.Summary}");
    }
}
