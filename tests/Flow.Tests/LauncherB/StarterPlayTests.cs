using System.Text.Json;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The starter game after its first start, played with synthetic keys: Enter starts the level shown in the
/// pager, the hero walks right into the first coin, the points go up, and the next start reads them back.</summary>
public sealed class StarterPlayTests : IDisposable
{
    private readonly LauncherRig rig = new();
    private readonly SampleContent sample = StarterSample.Content;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Walking_into_a_coin_raises_the_score_and_the_progress_survives_a_restart()
    {
        rig.OfferPatch(sample);

        // Each step waits for a line of the game's log, then holds or lets go of keys.
        var steps = new (string After, Action<InputState> Act)[]
        {
            ("[game] menu shown", i => i.SetKey(Key.Enter, true)),
            ("[game] level 1 started with 8 coins", i => { i.SetKey(Key.Enter, false); i.SetKey(Key.Right, true); }),
        };
        var next = 0;
        const string Collected = "[game] coin collected, score 10";
        var (sparks, afterImages, framesAfter) = (0, 0, 0);
        rig.EachFrame = r =>
        {
            if (next < steps.Length && r.Logged(steps[next].After)) steps[next++].Act(EngineHost.Current!.Input);
            if (!r.Logged(Collected)) return;
            // The frames after the coin: its burst of particles flies, and the walking hero leaves after-images.
            framesAfter++;
            var objects = EngineHost.Current!.Scenes.Roots.SelectMany(o => o.GetComponentsInChildren<Transform>()).Select(t => t.SceneObject).ToList();
            sparks = Math.Max(sparks, objects.SelectMany(o => o.GetComponents<ParticleSystem>()).Sum(p => p.ParticleCount));
            afterImages = Math.Max(afterImages, objects.Count(o => o.GetComponent<Vaq.UI.SkeletonGhost>() != null && o.ActiveSelf));
        };
        rig.Start(_ => framesAfter >= 4);
        rig.EachFrame = null;

        Assert.True(KQLuaEnv.HasFramework);
        Assert.InRange(sparks, 1, 200);
        Assert.InRange(afterImages, 1, 20);
        Assert.DoesNotContain(rig.Messages, m => m.Kind >= LogKind.Warning && m.Text.StartsWith('['));
        var progress = Path.Combine(LauncherRig.Data, "starter_progress.json");
        using (var saved = JsonDocument.Parse(File.ReadAllText(progress)))
        {
            Assert.Equal(10, saved.RootElement.GetProperty("points").GetInt32());
            Assert.Equal(1, saved.RootElement.GetProperty("coins").GetInt32());
        }
        Assert.False(File.Exists(progress + ".tmp"));

        rig.Messages.Clear();
        rig.Start();
        Assert.True(rig.Logged("[game] progress read: 10 points, 1 coins, level 1 unlocked, 4 levels"));
    }

    [Fact]
    public void The_coin_that_ends_a_level_of_experience_wraps_the_bar_and_raises_the_level_shown()
    {
        rig.OfferPatch(sample);
        rig.Start();
        // Nine of the ten points of the first level: the next coin lands the bar exactly on the level's end.
        File.WriteAllText(Path.Combine(LauncherRig.Data, "starter_progress.json"), """{"coins":0,"points":90,"xp":9,"unlocked":1,"best":{},"owned":{},"runs":0}""");

        (string Level, double Fill) Hud()
        {
            var r = KQLuaEnv.sEnv!.DoString("local h = require('game.app').hud; return h.level.text, h.bar:getValue()");
            return ((string)r[0], Convert.ToDouble(r[1]));
        }
        var (started, collectedAt, frame) = (false, -1, 0);
        var seen = new List<(string Level, double Fill)>();
        rig.EachFrame = r =>
        {
            var input = EngineHost.Current!.Input;
            if (!started)
            {
                started = r.Logged("[game] level 1 started with 8 coins");
                input.SetKey(Key.Enter, r.Logged("[game] menu shown") && !started);
                if (started) input.SetKey(Key.Right, true);
                return;
            }
            frame++;
            if (collectedAt < 0 && r.Logged("[game] coin collected, score 10")) { collectedAt = frame; input.SetKey(Key.Right, false); }
            if (collectedAt >= 0) seen.Add(Hud());
        };
        rig.Messages.Clear();
        rig.Start(_ => collectedAt >= 0 && frame - collectedAt > 90, timeoutSeconds: 30);
        rig.EachFrame = null;

        Assert.Equal("Lv 1", seen[0].Level);
        Assert.InRange(seen[0].Fill, 0.89, 0.95);
        Assert.Equal(("Lv 2", 0.0), seen[^1]);
        // It glides up and wraps once: never full under the old level, never back, never two levels.
        var before = seen.TakeWhile(s => s.Level == "Lv 1").Select(s => s.Fill).ToList();
        Assert.All(before, f => Assert.True(f < 0.9999, $"a full bar under Lv 1: {f}"));
        Assert.Equal(before.Order(), before);
        Assert.All(seen.Skip(before.Count), s => Assert.Equal(("Lv 2", 0.0), s));
    }

    [Fact]
    public void A_level_is_cleared_only_with_every_coin_and_unlocks_the_next()
    {
        rig.OfferPatch(sample);
        rig.Start();

        // The hero is put on each spot in turn, two frames apart: the flag first (too early), every coin, a
        // spike (back to the start, 5 points off), then the flag again.
        var spots = new List<string> { "f.spots.flag" };
        spots.AddRange(Enumerable.Range(1, 8).Select(i => $"f.spots.coin[{i}]"));
        spots.Add("f.spots.hazard[1]");
        spots.Add("f.spots.flag");
        var (frame, next, entered) = (0, 0, false);
        rig.EachFrame = r =>
        {
            var input = EngineHost.Current!.Input;
            if (!entered)
            {
                input.SetKey(Key.Enter, r.Logged("[game] menu shown") && !r.Logged("[game] level 1 started with 8 coins"));
                entered = r.Logged("[game] level 1 started with 8 coins");
                return;
            }
            if (next < spots.Count && ++frame % 2 == 0)
                KQLuaEnv.sEnv!.DoString($"local f = require('game.app').field; local s = {spots[next++]}; f:move_to(s.x, s.y)");
        };
        rig.Messages.Clear();
        rig.Start(r => r.Messages.Count(m => m.Text == "[game] menu shown") == 2);
        rig.EachFrame = null;

        Assert.Single(rig.Messages, m => m.Text.StartsWith("[game] hurt by Spikes", StringComparison.Ordinal));
        Assert.Single(rig.Messages, m => m.Text.StartsWith("[game] level 1 cleared", StringComparison.Ordinal));
        Assert.True(rig.Logged("[game] level 1 cleared, score 75"));
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(LauncherRig.Data, "starter_progress.json")));
        Assert.Equal(2, saved.RootElement.GetProperty("unlocked").GetInt32());
        Assert.Equal(75, saved.RootElement.GetProperty("best").GetProperty("1").GetInt32());
        Assert.Equal(80, saved.RootElement.GetProperty("points").GetInt32());
    }
}
