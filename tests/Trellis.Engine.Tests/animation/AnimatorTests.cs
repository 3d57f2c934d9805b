using System.Numerics;
using System.Text;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    // idle loops over 1 s moving x from 0 to 1 and calls "step" half way; "jump" plays once (0.5 s) and goes back to
    // idle at its end; any state goes to "hit" on the trigger; "run" while speed > 0.5 (and back below it).
    private const string Controller = """
        {
          "parameters": { "speed": "float", "jump": "trigger", "hit": "trigger", "mode": { "type": "int", "default": 2 } },
          "clips": {
            "idle": { "loop": true, "length": 1,
                      "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 1]] },
                                  { "path": "arm", "property": "rotation.z", "keys": [[0, 0], [1, 90]] } ],
                      "events": [ { "time": 0.5, "function": "ani_event", "string": "step" } ] },
            "run": { "loop": true, "length": 0.5, "curves": [ { "property": "scale.x", "keys": [[0, 2]] } ] },
            "jump": { "length": 0.5, "curves": [ { "property": "position.y", "keys": [[0, 0], [0.5, 1]] } ],
                      "events": [ { "time": 0, "function": "ani_event", "string": "jump-start" } ] },
            "hit": { "length": 0.2, "curves": [ { "property": "color.a", "keys": [[0, 0.5]] } ] }
          },
          "layers": [ {
            "name": "Base", "default": "idle",
            "states": { "idle": { "clip": "idle" }, "run": { "clip": "run" }, "jump": { "clip": "jump" }, "hit": { "clip": "hit" } },
            "any": [ { "to": "hit", "when": [["hit"]] } ],
            "transitions": [
              { "from": "idle", "to": "run", "when": [["speed", ">", 0.5]] },
              { "from": "run", "to": "idle", "when": [["speed", "<", 0.5]] },
              { "from": "idle", "to": "jump", "when": [["jump"]] },
              { "from": "jump", "to": "idle" },
              { "from": "hit", "to": "idle", "exitTime": 1 }
            ]
          } ]
        }
        """;

    private readonly EngineHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    public sealed class EventSink : Behaviour
    {
        public readonly List<string> Words = new();
        public bool Fail;

        public void ani_event(string word)
        {
            Words.Add($"{word}@{EngineHost.Current!.Time.FrameCount}");
            if (Fail) throw new InvalidOperationException("sink broke");
        }
    }

    private (Animator, EventSink, SceneObject) Make()
    {
        var obj = new SceneObject("hero");
        new SceneObject("arm").Transform.SetParent(obj.Transform, false);
        obj.AddComponent<SpriteRenderer>();
        var sink = obj.AddComponent<EventSink>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Encoding.UTF8.GetBytes(Controller), "hero");
        Log.MessageReceived += Collect;
        return (animator, sink, obj);
    }

    private void Collect(string text, string stack, LogKind kind) => _log.Add($"{kind}: {text}");

    private void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) _host.Tick(dt);
    }

    [Fact]
    public void States_change_on_conditions_and_clips_pose_the_object_and_its_children()
    {
        var (animator, _, obj) = Make();
        try
        {
            Frames(3);
            Assert.Equal("idle", animator.GetCurrentStateName(0));
            Assert.Equal(0.2f, obj.Transform.LocalPosition.X, 3);
            Assert.Equal(18f, obj.Transform.Find("arm")!.LocalEulerZ, 2);

            animator.SetFloat("speed", 1);
            Frames(1);
            Assert.Equal("run", animator.GetCurrentStateName(0));
            Assert.Equal(2f, obj.Transform.LocalScale.X);
            animator.SetFloat("speed", 0);
            Frames(1);
            Assert.Equal("idle", animator.GetCurrentStateName(0));

            animator.SetTrigger("jump");
            Frames(1);
            Assert.Equal("jump", animator.GetCurrentStateName(0));
            Assert.False(animator.GetBool("jump"));
            Frames(5);
            Assert.Equal("idle", animator.GetCurrentStateName(0));

            animator.SetTrigger("hit");
            Frames(1);
            Assert.Equal("hit", animator.GetCurrentStateName(0));
            Assert.Equal(0.5f, obj.GetComponent<SpriteRenderer>()!.Color.A);
            Frames(3);
            Assert.Equal("idle", animator.GetCurrentStateName(0));
            Assert.Equal(2, animator.GetInteger("mode"));
        }
        finally { Log.MessageReceived -= Collect; }
        Assert.Empty(_log);
    }

    [Fact]
    public void Events_fire_once_per_pass_including_at_the_start_of_a_state_and_across_loops()
    {
        var (animator, sink, _) = Make();
        try
        {
            Frames(16);
            animator.SetTrigger("jump");
            Frames(1);
            // The played state starts where asked on the next frame; then a long frame over two loops calls the event twice.
            animator.Play("idle", 0, 0.9f);
            Frames(1);
            Frames(1, 1.8f);
        }
        finally { Log.MessageReceived -= Collect; }
        Assert.Equal(["step@6", "step@16", "jump-start@17", "step@19", "step@19"], sink.Words);
    }

    [Fact]
    public void An_event_handler_that_raises_or_is_missing_is_logged_and_the_clip_plays_on()
    {
        var (animator, sink, obj) = Make();
        try
        {
            sink.Fail = true;
            Frames(6);
            sink.Enabled = false;
            Frames(10);
        }
        finally { Log.MessageReceived -= Collect; }
        Assert.Equal([
            "Error: Animator on 'hero': animation event 'ani_event' of clip 'idle' failed in EventSink: sink broke",
            "Warning: Animator on 'hero': animation event 'ani_event' of clip 'idle' has no receiver"], _log);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Playing_a_state_from_a_normalised_time_and_disabling_stop_it_where_it_is()
    {
        var (animator, _, obj) = Make();
        try
        {
            animator.Play("idle", 0, 0.5f);
            Frames(1);
            Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 3);
            animator.Enabled = false;
            Frames(3);
            Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 3);
            animator.Enabled = true;
            animator.Play("jump");
            Frames(1);
            Assert.Equal("jump", animator.GetCurrentStateName(0));
        }
        finally { Log.MessageReceived -= Collect; }
    }

    [Theory]
    [InlineData("SetTrigger:nope", "Animator on 'hero': no parameter named 'nope' (known: speed, jump, hit, mode)")]
    [InlineData("SetInteger:speed", "Animator on 'hero': parameter 'speed' is a Float, not a Int")]
    [InlineData("Play:fly", "Animator on 'hero': no layer has a state named 'fly' (known: idle, run, jump, hit)")]
    public void A_missing_parameter_or_state_is_an_error_naming_the_object_and_the_frame_goes_on(string call, string error)
    {
        var (animator, _, _) = Make();
        try
        {
            var (method, arg) = (call.Split(':')[0], call.Split(':')[1]);
            if (method == "SetTrigger") animator.SetTrigger(arg);
            else if (method == "SetInteger") animator.SetInteger(arg, 1);
            else animator.Play(arg);
            Frames(2);
        }
        finally { Log.MessageReceived -= Collect; }
        Assert.Equal([$"Error: {error}"], _log);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData("""{ "layers": [] }""", "layers: expected an array of at least one layer")]
    [InlineData("""{ "layers": [ { "states": { "a": { "clip": "nope" } } } ] }""", "layers[0].states.a.clip: expected the name of a clip")]
    [InlineData("""{ "layers": [ { "states": { "a": {} }, "transitions": [ { "from": "a", "to": "b" } ] } ] }""", "layers[0].transitions[0].to: expected the name of a state (no state is named 'b')")]
    [InlineData("""{ "parameters": { "s": "float" }, "layers": [ { "states": { "a": {} }, "any": [ { "to": "a", "when": [["s"]] } ] } ] }""", "a test that fits the Float parameter 's'")]
    [InlineData("""{ "clips": { "c": { "curves": [ { "property": "size", "keys": [[0, 1]] } ] } }, "layers": [ { "states": { "a": {} } } ] }""", "clips.c.curves[0].property: expected a property that clips can key")]
    [InlineData("""{ "layers": [ { "states": { "a": {} } } ] """, "is not valid JSON")]
    public void A_bad_controller_file_says_where_and_what_was_expected(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimatorController.FromJson(Encoding.UTF8.GetBytes(json), "bad"));
        Assert.Contains(message, e.Message);
        Assert.Contains("'bad'", e.Message);
    }
}
