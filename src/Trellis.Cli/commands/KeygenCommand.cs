using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>`trellis keygen`: a new Ed25519 key pair for signing a game's content.</summary>
public sealed class KeygenCommand : ICommand
{
    public string Name => "keygen";

    public string Usage => "keygen FILE";

    public string Summary => "Writes a new Ed25519 signing key to FILE (readable by its owner only) and its public key to FILE.pub; "
        + "`trellis pack --sign-key FILE` signs the content and puts the public key into the package.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("FILE", "Where the private key goes (PKCS#8 text); it must not exist yet. Keep it out of the game's repository."),
    ];

    public int Run(string[] args)
    {
        var path = new ArgReader(args).Rest(1, "a key file: keygen FILE")[0];
        if (File.Exists(path) || File.Exists(path + ".pub")) throw new UsageException($"'{path}' or '{path}.pub' already exists; a key is never overwritten");
        using var key = ContentSigner.Generate();
        var publicKey = ContentSigner.PublicKeyBase64(key);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Owner-only from the first byte: the key is never readable by others, not even briefly.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(path, options))
            using (var writer = new StreamWriter(stream)) writer.Write(ContentSigner.PrivateKeyText(key));
            File.WriteAllText(path + ".pub", publicKey + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailure($"cannot write the key to '{path}': {e.Message}", e);
        }
        Console.WriteLine($"wrote the signing key {Path.GetFullPath(path)} and its public key {Path.GetFullPath(path)}.pub");
        Console.WriteLine("public key: " + publicKey);
        return 0;
    }
}
