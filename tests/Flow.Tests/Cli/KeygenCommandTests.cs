using System.Text.Json;
using Trellis.Cli;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>`trellis keygen` and `trellis pack --sign-key`: a key only its owner reads, and a package that names the
/// public key beside a content tree whose every list and script package carries a good signature.</summary>
public sealed class KeygenCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-keygen-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_packed_starter_is_signed_with_the_generated_key()
    {
        var keyFile = Path.Combine(_dir, "keys", "game.key");
        var made = ConsoleCapture.Run("keygen", keyFile);
        Assert.Equal(0, made.Code);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var publicKey = File.ReadAllText(keyFile + ".pub").Trim();
        Assert.Contains(publicKey, made.Out);
        Assert.NotEqual(0, ConsoleCapture.Run("keygen", keyFile).Code);

        var output = Path.Combine(_dir, "out");
        var packed = ConsoleCapture.Run("pack", StarterRun.SampleFolder(), output, "--sign-key", keyFile);
        Assert.True(packed.Code == 0, packed.Err);

        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(output, "package", "Param_config.json")));
        var section = config.RootElement.GetProperty("trellis");
        Assert.Equal(publicKey, section.GetProperty("public_key").GetString());
        Assert.True(section.GetProperty("disk_check").GetBoolean() && section.GetProperty("update_report").GetBoolean());
        var server = Path.Combine(output, "server");
        var signedFiles = Directory.GetFiles(server, "*.sig", SearchOption.AllDirectories);
        Assert.Contains(signedFiles, f => f.EndsWith(Path.Combine("ver_2", "res_list.json.sig"), StringComparison.Ordinal));
        Assert.Contains(signedFiles, f => f.EndsWith(Path.Combine("hotzip", "2", "res_list.json.sig"), StringComparison.Ordinal));
        Assert.Contains(signedFiles, f => f.Contains(Path.Combine("pkg", ""), StringComparison.Ordinal));
        var key = Convert.FromBase64String(publicKey);
        foreach (var sig in signedFiles) Assert.Null(ContentSignature.Problem(File.ReadAllBytes(sig[..^4]), File.ReadAllText(sig), key));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("not a key", "is not an Ed25519 private key")]
    public void A_bad_signing_key_is_refused_naming_the_file(string form, string message)
    {
        var keyFile = Path.Combine(_dir, "bad.key");
        if (form == "not a key") File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        var packed = ConsoleCapture.Run("pack", StarterRun.SampleFolder(), Path.Combine(_dir, "out"), "--sign-key", keyFile);
        Assert.NotEqual(0, packed.Code);
        Assert.Contains(message, packed.Err);
        Assert.Contains("bad.key", packed.Err);
    }
}
