/*
 * Runs ZipHandle.UnzipFileAsync on small archives built in memory and checks what lands on disk,
 * what the callbacks report and how the returned job ends. Most tests go through Unzip, which
 * carries one extraction to its end and packs what it observed into a Run for the asserts; the
 * last two await the job themselves. xUnit creates a new instance for each test case, so the
 * folder is requested before a case starts and Dispose deletes it with everything extracted into
 * it.
 */
using Xunit;
using System.Collections.Concurrent;

namespace Trellis.Tests.Transfer;

public sealed class ZipHandleTests : IDisposable
{
    private readonly string _dir = ZipFixtures.TempFolder();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// CompletionThread stays 0 when the completion callback does not run, so it means something
    /// only together with a Completions count of 1.
    /// </summary>
    private sealed record Run(ZipHandle.ZipJob Job, List<(long Done, long Count)> Progress, List<string> Failures, int Completions, int CompletionThread, int CallerThread);

    /// <summary>
    /// The lists are copied as soon as Completion ends, so the job has to finish its callbacks
    /// before it completes; a later report would be missing from the Run.
    /// </summary>
    private Run Unzip(byte[] archive, string output, bool fromFile)
    {
        // Callbacks arrive on another thread than the caller's, hence the concurrent queue; it
        // also keeps arrival order, which lets tests compare progress as a sequence.
        var progress = new ConcurrentQueue<(long, long)>();
        var failures = new ConcurrentQueue<string>();
        var completions = 0;
        var completionThread = 0;
        ZipHandle.ZipJob job;
        Action cb = () => { Interlocked.Increment(ref completions); completionThread = Environment.CurrentManagedThreadId; };
        Action<long, long> pro = (d, c) => progress.Enqueue((d, c));
        Action<string> fail = failures.Enqueue;
        if (fromFile)
        {
            var path = Path.Combine(_dir, "in.zip");
            File.WriteAllBytes(path, archive);
            job = ZipHandle.UnzipFileAsync(path, output, cb, pro, fail);
        }
        else job = ZipHandle.UnzipFileAsync(archive, output, cb, pro, fail);
        Assert.True(job.Completion.Wait(TimeSpan.FromSeconds(10)), "extraction did not end");
        return new Run(job, progress.ToList(), failures.ToList(), completions, completionThread, Environment.CurrentManagedThreadId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_files_and_two_folders_report_each_file_against_five_entries(bool fromFile)
    {
        // Five entries, but only three are files. The folder b/c/ has no entry of its own, so
        // extraction must create it for two.txt.
        var archive = ZipFixtures.Build(("a/", null), ("a/one.txt", "1"), ("b/", null), ("b/c/two.txt", "22"), ("three.txt", "333"));
        var output = Path.Combine(_dir, "out") + "/";

        var run = Unzip(archive, output, fromFile);

        // Folders count towards the total and do not raise the done number: 1, 2, 3 out of 5.
        Assert.Equal([(1L, 5L), (2L, 5L), (3L, 5L)], run.Progress);
        Assert.Equal(1, run.Completions);
        Assert.NotEqual(run.CallerThread, run.CompletionThread);
        Assert.True(run.Job.Succeeded);
        Assert.Empty(run.Failures);
        Assert.Equal("22", File.ReadAllText(Path.Combine(output, "b/c/two.txt")));
        Assert.True(Directory.Exists(Path.Combine(output, "a")));
    }

    [Fact]
    public void Overwrite_replaces_same_names_and_keeps_other_files()
    {
        var output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(output);
        // The old content is longer than the new on purpose: writing "new" over it without
        // truncating would leave "new and longer".
        File.WriteAllText(Path.Combine(output, "same.txt"), "old and longer");
        File.WriteAllText(Path.Combine(output, "other.txt"), "kept");

        var run = Unzip(ZipFixtures.Build(("same.txt", "new")), output + "/", fromFile: true);

        Assert.True(run.Job.Succeeded);
        Assert.Equal("new", File.ReadAllText(Path.Combine(output, "same.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(output, "other.txt")));
    }

    [Fact]
    public void A_damaged_last_entry_keeps_earlier_files_and_reports_failure_before_completion()
    {
        // The text given to Damage is the start of the last entry's content, so the two entries
        // before it stay readable.
        var archive = ZipFixtures.Damage(ZipFixtures.Build(("one.txt", "1"), ("two.txt", "2"), ("last.bin", "STORED" + new string('x', 4000))), "STORED");
        var output = Path.Combine(_dir, "out");

        var run = Unzip(archive, output + "/", fromFile: false);

        // The failing entry is part of the total of 3 but is not reported as done, so progress
        // ends at 2.
        Assert.Equal([(1L, 3L), (2L, 3L)], run.Progress);
        Assert.Equal(1, run.Completions);
        Assert.False(run.Job.Succeeded);
        Assert.Contains("last.bin", Assert.Single(run.Failures));
        Assert.True(File.Exists(Path.Combine(output, "two.txt")));
        Assert.False(File.Exists(Path.Combine(output, "last.bin")), "a torn file was left behind");
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/tmp/trellis-escape-x")]
    public void An_escaping_entry_writes_nothing_and_fails(string hostile)
    {
        // With the output two levels down, "../x" and "a/../../x" both resolve to deep/x, still
        // inside the folder that Dispose deletes. The rooted name would replace the output path
        // altogether if simply combined with it.
        var output = Path.Combine(_dir, "deep", "out");
        var run = Unzip(ZipFixtures.Build(("fine.txt", "ok"), (hostile, "bad")), output + "/", fromFile: true);

        Assert.False(run.Job.Succeeded);
        Assert.Contains(hostile, Assert.Single(run.Failures));
        Assert.Equal(1, run.Completions);
        // No progress and no fine.txt, although that entry comes first: one bad name refuses the
        // whole archive, not just its own entry.
        Assert.Empty(run.Progress);
        Assert.False(File.Exists(Path.Combine(_dir, "deep", "x")));
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
        Assert.False(File.Exists("/tmp/trellis-escape-x"));
        Assert.False(File.Exists(Path.Combine(output, "fine.txt")));
    }

    // 20 MiB of one byte packs to a few KiB: far past any ratio that real content has.
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "duplicate", ZipFixtures.Build(("a.txt", "first"), ("b.txt", "b"), ("a.txt", "second")), "appears twice" },
        { "bomb", ZipFixtures.Build(("fine.txt", "ok"), ("zeros.bin", new string('0', 20 << 20))), "more than 200 times" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_archive_writes_nothing_and_says_why(string name, byte[] archive, string reason)
    {
        var output = Path.Combine(_dir, name);
        var run = Unzip(archive, output + "/", fromFile: false);

        Assert.False(run.Job.Succeeded);
        Assert.Contains(reason, Assert.Single(run.Failures));
        // An absent output folder and an empty one both pass. The existence test comes first
        // because enumerating a missing folder throws.
        Assert.False(Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public async Task An_archive_that_cannot_be_opened_is_reported(string kind)
    {
        var path = Path.Combine(_dir, "in.zip");
        // For "missing" nothing is written, so the path does not exist when the job tries to open
        // it.
        if (kind == "garbage") File.WriteAllText(path, "not a zip at all");
        string? failure = null;
        var completed = false;
        var job = ZipHandle.UnzipFileAsync(path, _dir + "/out/", () => completed = true, null, r => failure = r);

        await job.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(completed);
        Assert.False(job.Succeeded);
        Assert.Contains("in.zip", failure);
        Assert.Equal(failure, job.Error);
    }

    [Fact]
    public async Task Without_callbacks_the_archive_is_still_extracted()
    {
        // The failure callback is left out as well, and the folder x has no entry of its own.
        var job = ZipHandle.UnzipFileAsync(ZipFixtures.Build(("x/y.txt", "y")), _dir + "/o/", null, null);
        await job.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("y", File.ReadAllText(Path.Combine(_dir, "o/x/y.txt")));
    }
}
