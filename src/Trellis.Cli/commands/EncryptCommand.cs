using KQFwk.Core;

namespace Trellis.Cli;

/// <summary>`trellis encrypt`: a script tree into the encrypted script format.</summary>
public sealed class EncryptCommand : ICommand
{
    public string Name => "encrypt";

    public string Usage => "encrypt SRC DST [--key K]";

    public string Summary => "Encrypts every script file under SRC (or the file SRC) into DST, same tree, Base64 of XXTEA "
        + "(UTF-8 without BOM); the key defaults to this build's script key.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("SRC", "A script file or a folder of scripts."),
        new("DST", "The encrypted copy: a file for a file, a folder of the same tree for a folder."),
        new("--key K", "The XXTEA key (default: this build's script key)."),
    ];

    public int Run(string[] args)
    {
        var a = new ArgReader(args);
        var key = a.Option("--key") ?? LuaBuildSettings.ScriptKey;
        var rest = a.Rest(2, "a source and a destination: encrypt SRC DST");
        if (key.Length == 0) throw new UsageException("option --key must not be empty");
        if (!File.Exists(rest[0]) && !Directory.Exists(rest[0])) throw new UsageException($"source '{rest[0]}' does not exist");
        int count;
        try
        {
            count = ScriptTreeEncryptor.Encrypt(rest[0], rest[1], key);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"trellis encrypt: {e.Message}");
            return 1;
        }
        Console.WriteLine($"encrypted {count} file{(count == 1 ? "" : "s")} into {Path.GetFullPath(rest[1])}");
        return 0;
    }
}
