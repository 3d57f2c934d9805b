/*
 * Checks that an atomic write either takes effect or leaves things as they were, and that leftover
 * temporary files are cleaned up by process id. The tests work on real files in a fresh temporary
 * folder, which is deleted with its contents afterwards.
 */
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
        // A folder with something in it sits at the target path, so the new text can't take its
        // place and the write must fail.
        Directory.CreateDirectory(Path.Combine(blocked, "child"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));

        Assert.Equal("old", File.ReadAllText(file));
        Assert.True(Directory.Exists(Path.Combine(blocked, "child")));
        // The complete listing would also reveal a temporary file under a name the test doesn't
        // know.
        Assert.Equal(["blocked", "kept.txt"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Temporaries_of_ended_processes_are_removed_and_a_running_ones_kept()
    {
        var file = Path.Combine(_folder, "preferences.json");
        // No process has an id this large; the test's own process is running.
        var stale = file + ".tmp" + int.MaxValue;
        var own = file + ".tmp" + Environment.ProcessId;
        File.WriteAllText(stale, "{");
        File.WriteAllText(own, "{");
        // This suffix is no process id, so the cleanup must leave the file alone.
        File.WriteAllText(file + ".tmpnotapid", "x");

        AtomicFile.RemoveStaleTemporaries(file);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(own));
        Assert.True(File.Exists(file + ".tmpnotapid"));
    }
}
