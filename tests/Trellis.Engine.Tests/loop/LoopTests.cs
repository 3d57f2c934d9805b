using System.Collections;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class LoopTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Behaviour;

    private Runner MakeRunner() => new SceneObject("runner").AddComponent<Runner>();

    private static IEnumerator Script(List<string> log, EngineHost host)
    {
        log.Add($"start@{host.Time.FrameCount}");
        yield return null;
        log.Add($"next@{host.Time.FrameCount}");
        yield return Wait.Seconds(0.25);
        log.Add($"seconds@{host.Time.FrameCount}");
        yield return Wait.Frames(3);
        log.Add($"frames@{host.Time.FrameCount}");
        yield return Nested(log, host);
        log.Add($"after-nested@{host.Time.FrameCount}");
    }

    private static IEnumerator Nested(List<string> log, EngineHost host)
    {
        log.Add($"nested@{host.Time.FrameCount}");
        yield return null;
    }

    [Fact]
    public void Step_tasks_wait_for_frames_game_seconds_and_nested_tasks()
    {
        var log = new List<string>();
        _host.Tick(0.1f); // frame 1
        MakeRunner().StartTask(Script(log, _host));
        for (var i = 0; i < 12; i++) _host.Tick(0.1f);
        // Frame 2 resumes after the first yield; 0.25 s of 0.1 s frames from frame 2 (t=0.2) is over at t=0.5 (frame 5).
        Assert.Equal(["start@1", "next@2", "seconds@5", "frames@8", "nested@8", "after-nested@9"], log);
    }

    [Fact]
    public void Tasks_wait_for_conditions_and_async_operations_and_stop_with_their_object()
    {
        var op = new AsyncOperation();
        var flag = false;
        var log = new List<string>();
        var runner = MakeRunner();
        IEnumerator Body()
        {
            yield return op;
            log.Add("op");
            yield return Wait.Until(() => flag);
            log.Add("flag");
            yield return Wait.Seconds(100);
            log.Add("never");
        }
        var task = runner.StartTask(Body());
        _host.Tick(0.1f);
        Assert.Empty(log);
        op.Complete();
        _host.Tick(0.1f);
        flag = true;
        _host.Tick(0.1f);
        Assert.Equal(["op", "flag"], log);
        EngineObject.Destroy(runner.SceneObject);
        _host.Tick(0.1f);
        _host.Tick(200f);
        Assert.True(task.IsDone);
        Assert.Equal(["op", "flag"], log);
    }

    [Fact]
    public void Posts_from_workers_run_in_the_queue_step_and_sends_block_until_run()
    {
        _host.MainThread.BindToCurrentThread();
        var ran = new List<string>();
        var worker = Task.Run(() =>
        {
            _host.MainThread.Post(() => ran.Add("posted"));
            _host.MainThread.Send(() => ran.Add("sent"));
            return Environment.CurrentManagedThreadId;
        });
        while (!worker.IsCompleted) _host.Tick(0.01f);
        Assert.Equal(["posted", "sent"], ran);

        // On the main thread a send runs at once, a post waits for the frame.
        _host.MainThread.Send(() => ran.Add("inline"));
        _host.MainThread.Post(() => ran.Add("later"));
        Assert.Equal("inline", ran[^1]);
        _host.Tick(0.01f);
        Assert.Equal("later", ran[^1]);
    }

    [Fact]
    public void A_send_whose_action_fails_raises_on_the_worker()
    {
        _host.MainThread.BindToCurrentThread();
        var worker = Task.Run(() => _host.MainThread.Send(() => throw new InvalidOperationException("boom")));
        while (!worker.IsCompleted) _host.Tick(0.01f);
        var e = Assert.Throws<AggregateException>(() => worker.Wait());
        Assert.Contains("boom", e.InnerException!.InnerException!.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_loads_replace_the_scene_and_keep_marked_objects(bool async)
    {
        var built = new List<string>();
        _host.Scenes.Register("one", () => { new SceneObject("from-one"); built.Add("one"); });
        _host.Scenes.Register("two", () => { new SceneObject("from-two"); built.Add("two"); });
        _host.Scenes.Load("one");
        _host.Tick(0.1f);
        var kept = new SceneObject("kept");
        _host.Scenes.KeepAcrossLoads(kept);

        AsyncOperation? op = null;
        if (async) op = _host.Scenes.LoadAsync("two");
        else _host.Scenes.Load("two");
        Assert.Equal(["one"], built);
        Assert.False(op?.IsDone ?? false);
        _host.Tick(0.1f);
        Assert.True(op?.IsDone ?? true);
        Assert.Equal(["one", "two"], built);
        Assert.Equal("two", _host.Scenes.ActiveScene);
        Assert.Equal(["from-two", "kept"], _host.Scenes.Roots.Select(r => r.Name).Order());
        Assert.Throws<ArgumentException>(() => _host.Scenes.Load("missing"));
    }
}
