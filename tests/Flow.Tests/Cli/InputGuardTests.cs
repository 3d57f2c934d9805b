using Trellis.Cli;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>Content commands asked to write over their own inputs (directly or through a link) refuse, and every
/// source stays as it was.</summary>
public sealed class InputGuardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-guard-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Cases => new()
    {
        "encrypt-file-onto-itself", "encrypt-into-link-to-source", "bundle-output-inside-source", "bundle-res-list-onto-image",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_that_would_destroy_its_inputs_refuses(string name)
    {
        var lua = Copy(Path.Combine(StarterRun.SampleFolder(), "base", "lua"), Path.Combine(_dir, "lua"));
        var bundles = Copy(Path.Combine(StarterRun.SampleFolder(), "base", "bundles"), Path.Combine(_dir, "bundles"));
        var before = Snapshot();
        var script = Path.Combine(lua, "game", "main.lua");

        var exit = name switch
        {
            "encrypt-file-onto-itself" => new EncryptCommand().Run([script, script]),
            "encrypt-into-link-to-source" => new EncryptCommand().Run([lua, Link(Path.Combine(_dir, "out"), lua)]),
            "bundle-output-inside-source" => new BundleCommand().Run(["build", bundles, Path.Combine(bundles, "ui", "built")]),
            _ => new BundleCommand().Run(["build", bundles, Path.Combine(_dir, "built"), "--res-list", Path.Combine(bundles, "ui", "main", "bg.png")]),
        };

        Assert.Equal(1, exit);
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Where(before.ContainsKey).Order());
        foreach (var (path, bytes) in before) Assert.Equal(bytes, after[path]);
        Assert.DoesNotContain(after.Keys, k => k.StartsWith(Path.Combine(bundles, "ui", "built"), StringComparison.Ordinal));
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.EnumerateFiles(_dir, "*", new EnumerationOptions { RecurseSubdirectories = true })
            .Where(f => !f.StartsWith(Path.Combine(_dir, "out"), StringComparison.Ordinal) && !f.StartsWith(Path.Combine(_dir, "built"), StringComparison.Ordinal))
            .ToDictionary(f => f, File.ReadAllBytes);

    private static string Link(string link, string target)
    {
        Directory.CreateSymbolicLink(link, target);
        return link;
    }

    private static string Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }
}
