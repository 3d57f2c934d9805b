namespace Trellis.Cli;

/// <summary>Reads "--name value" options and "--flag" switches; anything left over is positional.</summary>
public sealed class ArgReader
{
    private readonly List<string> _args;

    public ArgReader(IEnumerable<string> args) => _args = args.ToList();

    public bool Flag(string name)
    {
        var i = _args.IndexOf(name);
        if (i < 0) return false;
        _args.RemoveAt(i);
        return true;
    }

    public string? Option(string name)
    {
        var i = _args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= _args.Count || _args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"option {name} needs a value");
        var value = _args[i + 1];
        _args.RemoveRange(i, 2);
        return value;
    }

    public int? IntOption(string name, int min = int.MinValue)
    {
        var text = Option(name);
        if (text == null) return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < min)
            throw new UsageException($"option {name} expects a whole number of at least {min}, got '{text}'");
        return value;
    }

    public string? ExistingFolder(string name)
    {
        var path = Option(name);
        if (path != null && !Directory.Exists(path)) throw new UsageException($"option {name}: folder '{path}' does not exist");
        return path;
    }

    /// <summary>The positional arguments; an unknown option among them is an error.</summary>
    public IReadOnlyList<string> Rest(int expected, string what)
    {
        var unknown = _args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal));
        if (unknown != null) throw new UsageException($"unknown option {unknown}");
        if (_args.Count != expected) throw new UsageException($"expected {what}");
        return _args;
    }
}
