using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("trellis-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_that_fails_keeps_the_old_state_and_leaves_no_temporary_file()
    {
        var file = Path.Combine(_folder, "kept.txt");
        AtomicFile.WriteAllText(file, "old");
        var blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, "child"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));

        Assert.Equal("old", File.ReadAllText(file));
        Assert.True(Directory.Exists(Path.Combine(blocked, "child")));
        Assert.Equal(["blocked", "kept.txt"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order());
    }
}
