/*
 * Checks the bar that shows a value either at once or by gliding to it, and the events it raises
 * on the way. Build makes a bar on a filled Image and records the shown values and the number of
 * finishes; SetValue then starts a change, and Glide runs frames until it must be over. Values
 * outside 0 to 1 are shown by their fraction, so 2.5 ends at 0.5 after passing the full mark
 * twice. Further tests cover a marker that follows the fill, a Slider in place of the Image, and a
 * bar that has neither.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class LoadingBarTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// FillAmount is set before the bar is added and a frame is run, so the bar takes the start
    /// value from the image. Finished is a function because it reads the captured counter at the
    /// time of the call; a plain int would stay at the count Build returned with.
    /// </summary>
    private (LoadingBar Bar, Image Fill, List<float> Shown, Func<int> Finished) Build(float start = 0)
    {
        var rt = _ui.Add("Bar", Vector2.Zero, new Vector2(200, 20));
        var image = rt.SceneObject.AddComponent<Image>();
        image.FillAmount = start;
        var bar = rt.SceneObject.AddComponent<LoadingBar>();
        var shown = new List<float>();
        var finished = 0;
        bar.valueChangeEvent.AddListener(shown.Add);
        bar.finishEvent.AddListener(() => finished++);
        _ui.Frame();
        return (bar, image, shown, () => finished);
    }

    private void Glide(float seconds)
    {
        // Runs 0.2 s longer than asked, so that rounding in the summed steps cannot leave the
        // glide unfinished, and a second finish would have time to show.
        for (var t = 0f; t < seconds + 0.2f; t += 0.05f) _ui.Frame(0.05f);
    }

    /// <summary>
    /// A target of exactly 1 stays full, while 2 ends empty. Going down, -0.25 from 0.5 falls
    /// through 0 and comes to rest at 0.75.
    /// </summary>
    [Theory]
    // target, start, final shown value, whether the bar passes through a wrap
    [InlineData(2.5f, 0f, 0.5f, true)]
    [InlineData(1.0f, 0f, 1.0f, false)]
    [InlineData(0.25f, 0.75f, 0.25f, false)]
    [InlineData(-0.25f, 0.5f, 0.75f, true)]
    [InlineData(2.0f, 0.5f, 0f, true)]
    public void A_glide_wraps_past_the_ends_and_lands_on_the_target_once(float target, float start, float final, bool wraps)
    {
        var (bar, image, shown, finished) = Build(start);
        bar.SetValue(target, false);
        Glide(bar.time);
        Assert.Equal(final, bar.getValue(), 4);
        Assert.Equal(final, image.FillAmount, 4);
        Assert.Equal(1, finished());
        Assert.All(shown, v => Assert.InRange(v, 0f, 1f));
        // A wrap shows up as a drop in a rising glide (or a jump in a falling one).
        var rising = target > start;
        // Compares each shown value with the next. A step against the direction of travel by more
        // than 0.2, such as 0.95 to 0.05 while rising, counts as a wrap; the margin keeps small
        // wobbles out.
        var turns = shown.Zip(shown.Skip(1)).Count(p => rising ? p.Second < p.First - 0.2f : p.Second > p.First + 0.2f);
        Assert.Equal(wraps, turns > 0);
    }

    [Theory]
    [InlineData(1.0f, false, 1.0f)]
    [InlineData(1.0f, true, 0f)]
    [InlineData(2.0f, false, 0f)]
    [InlineData(2.75f, false, 0.75f)]
    [InlineData(0.4f, true, 0.4f)]
    public void Set_at_once_shows_the_fraction_past_one_and_fires_no_finish(float value, bool oneToZero, float shownValue)
    {
        var (bar, image, shown, finished) = Build();
        bar.autoOneToZero = oneToZero;
        bar.SetValue(value, true);
        Assert.Equal(shownValue, image.FillAmount, 5);
        // Single also proves that setting a value at once raises one change event and that the
        // start-up frame raised none.
        Assert.Equal(shownValue, shown.Single(), 5);
        Glide(1);
        Assert.Equal(0, finished());
    }

    [Fact]
    public void Gliding_to_the_shown_value_never_finishes()
    {
        var (bar, _, _, finished) = Build(0.3f);
        bar.SetValue(0.3f, false);
        Glide(2);
        Assert.Equal(0, finished());
    }

    [Fact]
    public void An_overshooting_ease_stops_at_the_first_arrival()
    {
        var (bar, _, shown, finished) = Build();
        // OutBack runs beyond its end value and returns. The bar has to stop the first time it
        // reaches 0.8, so neither the excess nor a second arrival is shown.
        bar.easeType = Ease.OutBack;
        bar.SetValue(0.8f, false);
        Glide(bar.time);
        Assert.Equal(0.8f, shown[^1], 5);
        Assert.All(shown, v => Assert.True(v <= 0.8f + 1e-5f, $"{v} went past the target"));
        Assert.Equal(1, finished());
    }

    [Fact]
    public void A_new_value_cancels_the_glide_under_way_and_starts_from_the_shown_value()
    {
        var (bar, _, shown, finished) = Build();
        bar.SetValue(1f, false);
        _ui.Frame(0.5f);
        var midway = bar.getValue();
        bar.SetValue(0f, false);
        Glide(bar.time);
        Assert.InRange(midway, 0.3f, 0.7f);
        Assert.Equal(0f, bar.getValue(), 5);
        // The one finish belongs to the second glide; the cancelled one must not report.
        Assert.Equal(1, finished());
        Assert.DoesNotContain(shown, v => v > midway + 0.1f);
    }

    /// <summary>
    /// The bar is 200 by 20, so half a fill puts the marker at x = 100, or at y = -10 when
    /// vertical. The other coordinate keeps its starting value, 7 or 3.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 7f)]
    [InlineData(false, 3f, -10f)]
    public void The_marker_moves_with_the_fill(bool horizontal, float x, float y)
    {
        var (bar, _, _, _) = Build();
        var marker = _ui.Add("Marker", new Vector2(3, 7), new Vector2(4, 4), (RectTransform)bar.Transform);
        bar.updateRt = marker;
        bar.isHorizontal = horizontal;
        bar.SetValue(0.5f, true);
        Assert.Equal(new Vector2(x, y), marker.AnchoredPosition);
    }

    [Fact]
    public void A_slider_bar_sets_the_slider()
    {
        var rt = _ui.Add("Bar", Vector2.Zero, new Vector2(200, 20));
        var slider = rt.SceneObject.AddComponent<Slider>();
        // The object has an Image as well, and the value must still reach the Slider.
        rt.SceneObject.AddComponent<Image>();
        var bar = rt.SceneObject.AddComponent<LoadingBar>();
        _ui.Frame();
        bar.SetValue(0.6f, true);
        Assert.Equal(0.6f, slider.Value, 5);
    }

    [Fact]
    public void A_bar_with_neither_image_nor_slider_logs_and_ignores_values()
    {
        var rt = _ui.Add("Empty bar", Vector2.Zero, new Vector2(200, 20));
        var bar = rt.SceneObject.AddComponent<LoadingBar>();
        _ui.Frame();
        bar.SetValue(0.5f, false);
        _ui.Frame();
        Assert.Equal(0f, bar.getValue());
        Assert.All(_ui.Errors, e => Assert.StartsWith(LoadingBar.NoImageOrSlider, e));
        // Assert.All passes on an empty list, so this check is what proves that an error was
        // logged at all.
        Assert.Contains(_ui.Errors, e => e.Contains("Empty bar"));
    }
}
