using System.Runtime.CompilerServices;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

public class DownloadQueueTests
{
    private static LauncherRun StartedRun()
    {
        var run = new LauncherRun();
        // No package: the launcher waits on its first screen, which is all these cases need of it.
        run.Start();
        LauncherDownLoad.launcher = run.Launcher;
        return run;
    }

    [Fact]
    public void An_empty_queue_fills_the_bar_empties_the_speed_line_and_finishes_at_once()
    {
        using var run = StartedRun();
        run.UI.setProgressEX(0.3f, "old line");
        var done = 0;
        LauncherDownLoad.execute_down_ex_list(0, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(1f, run.UI.Fill);
        Assert.Equal("", run.UI.SpeedLine);
        Assert.Equal("正在为您下载资源包", run.UI.Tip);
        Assert.Equal(0, LauncherDownLoad.GetDownLoadSize());
    }

    [Fact]
    public void Three_records_download_in_turn_each_finish_action_in_its_file_order()
    {
        using var run = StartedRun();
        var events = new List<string>();
        var dir = run.Persistent("dl");
        foreach (var (name, size) in new[] { ("a", 100L), ("b", 200L), ("c", 0L) })
        {
            ArchiveWriter.WriteFile(Path.Combine(run.ServerRoot, "files", name), new byte[size]);
            LauncherDownLoad.AddDownLoadItem(new LauncherDownLoad.dowmParam(run.Server.Url("files/" + name), name, dir, size, () =>
            {
                events.Add(name + " finished, counter " + run.UI.ProgressLabel);
            }));
        }
        Assert.Equal(300, LauncherDownLoad.GetDownLoadSize());
        var all = false;
        LauncherDownLoad.execute_down_ex_list(0, () => all = true);
        run.RunUntil(() => all, "the queue");
        Assert.Equal(["a finished, counter (1/3)", "b finished, counter (2/3)", "c finished, counter (3/3)"], events);
        // One at a time, in the queue's order; the next file starts as soon as the previous one has ended, so it
        // may already be on its way when the previous one's finish action runs.
        Assert.Equal(["/files/a", "/files/b", "/files/c"], run.Server.Requests.Select(r => r.Path));
        Assert.True(File.Exists(Path.Combine(dir, "c")));
        Assert.Contains("需要下载的ab：" + run.Server.Url("files/a"), run.Lines);
        Assert.Equal(3, LauncherDownLoad.down_ex_list.Count);
    }

    private static List<byte[]> QueueFiles(LauncherRun run, int count, int size)
    {
        var random = new Random(3);
        var files = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            files.Add(bytes);
            ArchiveWriter.WriteFile(Path.Combine(run.ServerRoot, "many", "f" + i), bytes);
            LauncherDownLoad.AddDownLoadItem(new LauncherDownLoad.dowmParam(run.Server.Url("many/f" + i), "f" + i, run.Persistent("many"), size));
        }
        return files;
    }

    // In the paced loop a frame lasts 1/60 s; files that take a fraction of that must not cost a frame each. The
    // transfers run ahead of the frames, so once the server has answered them all the walk through the queue takes
    // a few frames, however long a loaded machine took to serve them.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_queue_of_many_small_files_takes_far_fewer_frames_than_files(int parallel)
    {
        using var run = StartedRun();
        LauncherDownLoad.parallel_downloads = parallel;
        var files = QueueFiles(run, 150, 2_000);
        var all = false;
        LauncherDownLoad.execute_down_ex_list(0, () => all = true);
        var served = System.Diagnostics.Stopwatch.StartNew();
        while (run.Server.Requests.Count(r => r.Path.StartsWith("/many/", StringComparison.Ordinal)) < files.Count)
        {
            Assert.True(served.Elapsed < TimeSpan.FromSeconds(60), "the transfers did not run ahead of the frames");
            Thread.Sleep(5);
        }
        var frames = new EngineRunner(run.Host!, new WallClock(), new HeadlessWindow())
            .Run(new RunOptions { StopWhen = () => all, MaxFrames = 60 * 30 });

        Assert.True(all, "the queue did not finish");
        Assert.InRange(frames, 1, files.Count / 5);
        for (var i = 0; i < files.Count; i++) Assert.Equal(files[i], File.ReadAllBytes(run.Persistent("many/f" + i)));
    }

    [Fact]
    public void Parallel_downloads_with_a_fault_on_one_file_end_with_every_file_correct_after_one_retry_dialog()
    {
        using var run = StartedRun();
        LauncherDownLoad.parallel_downloads = 4;
        var files = QueueFiles(run, 20, 30_000);
        run.Server.AddFault(new FaultRule { Pattern = "/many/f7", DropAfterBytes = 10_000, Times = 1 });
        var (finished, all) = StartQueueNotingOrder(files.Count);

        Assert.Equal("下载错误\nf7\n 是否重试", run.WaitForDialog());
        run.Confirm();
        run.RunUntil(() => all.Value, "the queue");

        Assert.Equal(Enumerable.Range(0, files.Count).Select(i => "f" + i), finished);
        for (var i = 0; i < files.Count; i++) Assert.Equal(files[i], File.ReadAllBytes(run.Persistent("many/f" + i)));
        Assert.False(run.UI.DialogVisible);
        Assert.Single(run.Lines, l => l == "Error");
        // f7 was asked for twice (the cut and the resume), every other file once.
        Assert.Equal(files.Count + 1, run.Server.Requests.Count(r => r.Path.StartsWith("/many/", StringComparison.Ordinal)));
    }

    // A small file is written after its worker has moved on to the next request, so a failed write surfaces once
    // the later files are already on their way; it must still fail that file alone, in the walk's order.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_write_that_fails_after_the_next_request_went_out_fails_that_file_alone(int parallel)
    {
        using var run = StartedRun();
        LauncherDownLoad.parallel_downloads = parallel;
        var files = QueueFiles(run, 12, 30_000);
        var dir = run.Persistent("many");
        Directory.CreateDirectory(dir);
        // Every write to /dev/full fails as a full disk does.
        File.CreateSymbolicLink(Path.Combine(dir, "f5.temp"), "/dev/full");
        var (finished, all) = StartQueueNotingOrder(files.Count);

        Assert.Equal("下载错误\nf5\n存储空间不足，请清理后重试\n 是否重试", run.WaitForDialog());
        Assert.Equal(["f0", "f1", "f2", "f3", "f4"], finished);
        run.Confirm();
        run.RunUntil(() => all.Value, "the queue");

        Assert.Equal(Enumerable.Range(0, files.Count).Select(i => "f" + i), finished);
        for (var i = 0; i < files.Count; i++) Assert.Equal(files[i], File.ReadAllBytes(Path.Combine(dir, "f" + i)));
        Assert.Empty(Directory.GetFiles(dir, "*.temp"));
    }

    // Starts the queued files f0.. and notes the order in which their ends reach the walk.
    private static (List<string> Finished, StrongBox<bool> All) StartQueueNotingOrder(int count)
    {
        var finished = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var name = "f" + i;
            LauncherDownLoad.down_ex_list[i].cb_finish = () => finished.Add(name);
        }
        var all = new StrongBox<bool>();
        LauncherDownLoad.execute_down_ex_list(0, () => all.Value = true);
        return (finished, all);
    }

    [Fact]
    public void A_full_disk_asks_for_room_in_the_retry_dialog_and_leaves_no_partial_file()
    {
        using var run = StartedRun();
        ArchiveWriter.WriteFile(Path.Combine(run.ServerRoot, "files", "x"), new byte[50_000]);
        var dir = run.Persistent("dl");
        Directory.CreateDirectory(dir);
        // Every write to /dev/full fails as a full disk does; no digest, since reading it back never ends.
        File.CreateSymbolicLink(Path.Combine(dir, "x.temp"), "/dev/full");
        Launcher_param.ignore_down_verify = true;

        LauncherDownLoad.download(null, run.Server.Url("files/x"), "x", dir, null);

        Assert.Equal("下载错误\nx\n存储空间不足，请清理后重试\n 是否重试", run.WaitForDialog());
        Assert.False(File.Exists(Path.Combine(dir, "x.temp")) || new FileInfo(Path.Combine(dir, "x.temp")).LinkTarget != null);
        Assert.Contains(run.Lines, l => l.Contains("Not enough disk space to write " + dir + "/x", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_download_with_its_own_progress_retries_keeping_that_progress()
    {
        using var run = StartedRun();
        ArchiveWriter.WriteFile(Path.Combine(run.ServerRoot, "files", "x"), new byte[50_000]);
        run.Server.AddFault(new FaultRule { Pattern = "/files/x", Status = 404, Times = 1 });
        var own = 0;
        var done = false;
        LauncherDownLoad.download(() => done = true, run.Server.Url("files/x"), "x", run.Persistent("dl"), (_, _, _, _, _) => own++);
        Assert.Equal("下载错误\nx\n 是否重试", run.WaitForDialog());
        Assert.Null(LauncherDownLoad.downLoader);
        run.Confirm();
        run.RunUntil(() => done, "the retried download");
        // The retry reports to the same progress action, so a bar fed by it reaches full.
        Assert.True(own > 0);
        Assert.Contains("download success:" + run.Persistent("dl") + "/x", run.Lines);
    }

    [Fact]
    public void A_second_transfer_of_a_running_target_is_refused_with_the_retry_dialog()
    {
        using var run = StartedRun();
        ArchiveWriter.WriteFile(Path.Combine(run.ServerRoot, "files", "slow"), new byte[400_000]);
        run.Server.AddFault(new FaultRule { Pattern = "/files/slow", StallAfterBytes = 1000, Times = 1 });
        LauncherDownLoad.download(null, run.Server.Url("files/slow"), "slow", run.Persistent("dl"), null);
        var first = LauncherDownLoad.downLoader;
        Assert.NotNull(first);
        LauncherDownLoad.download(null, run.Server.Url("files/slow"), "slow", run.Persistent("dl"), null);
        Assert.Null(LauncherDownLoad.downLoader);
        Assert.Equal("下载错误\nslow\n 是否重试", run.UI.DialogContent);
        Assert.Contains("downing", run.Lines);
        first!.Abort();
    }

    [Fact]
    public void A_file_name_that_climbs_out_of_its_folder_is_refused()
    {
        using var run = StartedRun();
        LauncherDownLoad.download(null, run.Server.Url("x"), "../../outside", run.Persistent("dl"), null);
        Assert.Equal("名称不合法，会离开所在目录：../../outside", run.UI.DialogContent);
        Assert.Empty(run.Server.Requests);
    }
}
