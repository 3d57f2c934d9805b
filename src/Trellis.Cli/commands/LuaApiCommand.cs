using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>`trellis lua-api`: the Lua API reference for script authors, written from the binding lists and the types.</summary>
public sealed class LuaApiCommand : ICommand
{
    public string Name => "lua-api";

    public string Usage => "lua-api [OUT]";

    public string Summary => "Writes the Lua API reference (every class scripts reach with its members, the callback "
        + "signatures, the members kept out of bindings) as Markdown; OUT defaults to docs/lua-api.md.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("OUT", "The Markdown file to write (default docs/lua-api.md)."),
    ];

    public int Run(string[] args)
    {
        var path = args.Length == 0 ? Path.Combine("docs", "lua-api.md") : new ArgReader(args).Rest(1, "at most one output file: lua-api [OUT]")[0];
        try
        {
            LuaApiReference.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"trellis lua-api: cannot write '{path}': {e.Message}");
            return 1;
        }
        Console.WriteLine($"wrote {Path.GetFullPath(path)}");
        return 0;
    }
}
