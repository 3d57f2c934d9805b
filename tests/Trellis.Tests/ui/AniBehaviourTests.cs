/*
 * Plays an AniBehaviour and the Animator on the same object through frames of 0.1 s and checks
 * state names, positions, clip events and logged errors. Make builds the pair from the JSON
 * controller and sends clip events to _events, and Run advances the time. State changes asked for
 * through triggers, integers or Play are checked after at least one further frame, while the
 * animator's Enabled flag is read straight after the call.
 */
using System.Text;
using Trellis.Engine;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class AniBehaviourTests : IDisposable
{
    // idle loops (1 s) and fires "step" half way; "attack" (0.5 s) fires "hit" at 0.25 and goes back to idle at its end.
    private const string Controller = """
        {
          "parameters": { "attack": "trigger", "mood": "int" },
          "clips": {
            "idle": { "loop": true, "length": 1, "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 1]] } ],
                      "events": [ { "time": 0.5, "function": "ani_event", "string": "step" } ] },
            "attack": { "length": 0.5, "curves": [ { "property": "position.y", "keys": [[0, 0], [0.5, 1]] } ],
                        "events": [ { "time": 0.25, "function": "ani_event", "string": "hit" } ] },
            "sad": { "loop": true, "length": 1, "curves": [ { "property": "scale.x", "keys": [[0, 0.5]] } ] }
          },
          "layers": [ {
            "name": "Base", "default": "idle",
            "states": { "idle": { "clip": "idle" }, "attack": { "clip": "attack" }, "sad": { "clip": "sad" } },
            "transitions": [
              { "from": "idle", "to": "attack", "when": [["attack"]] },
              { "from": "attack", "to": "idle" },
              { "from": "idle", "to": "sad", "when": [["mood", "==", 1]] }
            ]
          } ]
        }
        """;

    private readonly UiHost _ui = new();
    private readonly List<string> _events = new();

    public void Dispose() => _ui.Dispose();

    private (AniBehaviour Ani, Animator Animator) Make()
    {
        var obj = new SceneObject("Hero");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Encoding.UTF8.GetBytes(Controller), "hero");
        var ani = obj.AddComponent<AniBehaviour>();
        // The handler receives the event's "string" value, so _events fills with "step" and "hit".
        ani.eventFunc = _events.Add;
        return (ani, animator);
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _ui.Frame(0.1f);
    }

    [Fact]
    public void Triggers_and_integers_drive_transitions_and_clip_events_reach_the_script()
    {
        var (ani, animator) = Make();
        // 0.6 s is past the event at 0.5 and short of the loop's end at 1, so "step" fires once.
        Run(6);
        Assert.Equal(["step"], _events);
        ani.SetTrigger("attack");
        // Another 0.4 s passes "hit" at 0.25 but not the end of attack at 0.5.
        Run(4);
        Assert.Equal(["step", "hit"], _events);
        Run(4);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        // The transition to sad starts from idle only, so the test first makes sure that attack
        // has gone back.
        ani.SetInteger("mood", 1);
        Run(1);
        Assert.Equal("sad", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Stop_disables_the_animator_and_play_enables_it_on_a_state_from_a_normalised_time()
    {
        var (ani, animator) = Make();
        Run(1);
        ani.Stop();
        Assert.False(animator.Enabled);
        var x = animator.Transform.LocalPosition.X;
        Run(3);
        Assert.Equal(x, animator.Transform.LocalPosition.X);
        ani.Play("idle", 0, 0.5f);
        Assert.True(animator.Enabled);
        Run(2);
        // In idle, x equals the clip time. Starting at 0.5, the range admits 0.6 but not 0.7: of
        // the two frames only one moves the clip on.
        Assert.InRange(animator.Transform.LocalPosition.X, 0.55f, 0.65f);
        ani.Play("attack");
        Run(1);
        Assert.Equal("attack", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Unknown_states_and_parameters_and_raising_callbacks_are_errors_naming_the_object()
    {
        var (ani, animator) = Make();
        ani.eventFunc = _ => throw new InvalidOperationException("script broke");
        ani.Play("fly");
        ani.SetTrigger("jump");
        // Six frames reach the event at 0.5, which makes the handler throw; the failed Play must
        // leave idle running for that.
        Run(6);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        Assert.Contains(_ui.Errors, e => e.Contains("Hero") && e.Contains("'fly'"));
        Assert.Contains(_ui.Errors, e => e.Contains("Hero") && e.Contains("jump"));
        Assert.Contains(_ui.Errors, e => e.Contains("'Hero'") && e.Contains("eventFunc") && e.Contains("script broke"));

        // Without an Animator beside it, Play logs an error and returns instead of throwing.
        var bare = new SceneObject("No animator").AddComponent<AniBehaviour>();
        bare.Play("idle");
        Assert.Contains(_ui.Errors, e => e.Contains("'No animator'") && e.Contains("no animator"));
    }
}
