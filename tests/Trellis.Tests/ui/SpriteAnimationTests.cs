/*
 * Drives SpriteAnimation with chosen frame times and checks which sprite its Image shows. Build
 * makes an animation of distinct sprites, and its complete callback writes the word it receives
 * into a list the tests read back. The cases cover stepping, ending in both directions, looping,
 * removal at the end, and stopping or rewinding. xUnit creates the class anew for each case, so
 * the host and the list start fresh.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class SpriteAnimationTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<string> _ends = new();

    public void Dispose() => _ui.Dispose();

    private (SpriteAnimation Anim, Image Image, Sprite[] Frames) Build(int frames, bool loop = false)
    {
        var rt = _ui.Add("Anim", Vector2.Zero, new Vector2(32, 32));
        var image = rt.SceneObject.AddComponent<Image>();
        var anim = rt.SceneObject.AddComponent<SpriteAnimation>();
        // Each sprite has its own texture and name, so Assert.Same can tell exactly which frame is
        // shown.
        var sprites = Enumerable.Range(0, frames).Select(i => Sprite.Create(new Texture(1, 1), "f" + i)).ToArray();
        anim.SpriteFrames.AddRange(sprites);
        anim.Loop = loop;
        anim.complete = _ends.Add;
        return (anim, image, sprites);
    }

    [Fact]
    public void At_most_one_frame_per_engine_frame_and_the_surplus_is_dropped()
    {
        var (anim, image, sprites) = Build(5);
        anim.Play();
        // Half a second moves just one sprite on. Had the remainder been carried over, the 0.1
        // below would already show sprites[2]; instead the count restarts, and the step comes only
        // once 0.1 + 0.15 = 0.25 has passed.
        _ui.Frame(0.5f);
        Assert.Same(sprites[1], image.Sprite);
        _ui.Frame(0.1f);
        Assert.Same(sprites[1], image.Sprite);
        _ui.Frame(0.15f);
        Assert.Same(sprites[2], image.Sprite);
    }

    [Theory]
    [InlineData(true, 2, "foward", 2)]
    [InlineData(false, 0, "aback", 0)]
    public void A_play_that_does_not_loop_ends_with_its_word_and_keeps_its_last_frame(bool forwards, int from, string word, int kept)
    {
        var (anim, image, sprites) = Build(3);
        anim.SetCurFrame(from);
        // Shown by hand so the last assertion can tell that ending the play leaves the picture
        // alone.
        image.Sprite = sprites[from];
        if (forwards) anim.Play(); else anim.PlayReverse();
        _ui.Frame(0.25f);
        // The callback's word depends on direction, and its spelling is part of what callers
        // receive, so it must match exactly.
        Assert.Equal([word], _ends);
        Assert.False(anim.IsPlaying);
        Assert.Same(sprites[kept], image.Sprite);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void A_looping_play_turns_round_at_the_ends(bool forwards, int shown)
    {
        var (anim, image, sprites) = Build(3, loop: true);
        // Starts on the last frame for the chosen direction, so the next step must wrap: 2 to 0
        // forwards, 0 to 2 in reverse.
        anim.SetCurFrame(forwards ? 2 : 0);
        if (forwards) anim.Play(); else anim.PlayReverse();
        _ui.Frame(0.25f);
        Assert.Same(sprites[shown], image.Sprite);
        Assert.True(anim.IsPlaying);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Auto_play_with_auto_remove_destroys_the_object_at_the_end_even_when_complete_raises()
    {
        var (anim, _, _) = Build(1);
        anim.AutoPlay = true;
        anim.AutoRemove = true;
        // A throwing callback must not prevent the removal; the exception is logged with the
        // object's name instead.
        anim.complete = _ => throw new InvalidOperationException("boom");
        _ui.Frame(0.3f);
        _ui.Frame(0.3f);
        Assert.True(anim.SceneObject.IsDestroyed);
        Assert.Contains(_ui.Errors, e => e.Contains("'Anim'") && e.Contains("complete") && e.Contains("boom"));
    }

    [Fact]
    public void Stop_and_rewind_show_the_first_frame()
    {
        var (anim, image, sprites) = Build(3);
        anim.Play();
        _ui.Frame(0.3f);
        anim.Stop();
        // No frame runs between Stop and this check, so Stop itself must put the first sprite
        // back.
        Assert.Same(sprites[0], image.Sprite);
        Assert.False(anim.IsPlaying);
        anim.SetCurFrame(2);
        anim.Rewind();
        Assert.True(anim is { IsPlaying: true, Foward: true });
        // One step after Rewind shows sprites[1], which proves that the index went from 2 back to
        // 0.
        _ui.Frame(0.3f);
        Assert.Same(sprites[1], image.Sprite);
    }
}
