using System.Numerics;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;
using Xunit;

namespace Flow.Tests.Gallery;

/// <summary>The component gallery's rich text, numbers and texts pages, run from their Lua sources on a headless host
/// that draws, the way `trellis run --scene components` runs them.</summary>
public sealed class TextGalleryPagesTests : IDisposable
{
    private readonly GalleryHost _gallery = new("text", 480, 1040, frames: 3);

    public void Dispose() => _gallery.Dispose();

    private void Show(string page)
    {
        KQLuaEnv.sEnv!.DoString($"for _, p in ipairs(_z__fwk.pages) do if p.name == '{page}' then _z__fwk:show(p) end end");
        _gallery.Frames(4);
    }

    private T[] All<T>() where T : class => _gallery.Host.Scenes.Roots.SelectMany(r => r.GetComponentsInChildren<T>()).ToArray();

    private void Click(RectTransform rect, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorld);
        var scale = rect.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas.ScaleFactor;
        foreach (var down in new[] { true, false })
        {
            _gallery.Host.Input.BeginFrame();
            _gallery.Host.Input.MovePointer(new Vector2(p.X * scale, App.ScreenHeight - p.Y * scale));
            _gallery.Host.Input.SetButton(0, down);
            _gallery.Host.Tick(1 / 60f);
        }
    }

    [Fact]
    public void The_pages_build_fill_their_pictures_answer_clicks_and_update_without_errors()
    {
        Show("richtext");
        var rows = All<EmojiText>();
        Assert.True(rows.Length >= 6);
        Assert.Contains(rows, r => r.mEmojiDict.Values.Any(e => e.Table is { Frame: > 1 }));
        var pictures = rows.SelectMany(r => r.mImageList).Where(i => i != null).ToList();
        Assert.True(pictures.Count >= 3);
        Assert.All(pictures, p => Assert.NotNull(p!.Sprite));
        var linked = rows.First(r => r.mHrefList.Count > 0);
        Click(linked.RectTransform, linked.mHrefList[0].Boxes[0].Center);
        Assert.Contains(_gallery.Messages, m => m.Text == "[gallery] link clicked: " + linked.mHrefList[0].Url);

        Show("numbers");
        var scores = All<ScientificFormatFontNum>();
        Assert.Equal(6, scores.Length);
        var before = scores.Select(s => s.GetString()).ToList();
        _gallery.Frames(2);
        Assert.NotEqual(before, scores.Select(s => s.GetString()).ToList());
        Assert.All(All<FontNum>(), f => Assert.False(f.GetComponent<HorizontalLayout>()!.Enabled));
        Assert.NotEmpty(All<FontNumEx>());
        // The text value reports its full value on the status line too, like the image rows.
        Click(All<ScientificFormatText>().Single().GetComponent<RectTransform>()!, Vector2.Zero);
        Assert.Contains(_gallery.Messages, m => m.Text == "[gallery] full value of Guild funds shown");

        Show("texts");
        Assert.Equal(2, All<UnderLineText>().Length);
        Assert.All(All<UnderLineText>(), u => Assert.NotNull(u.Transform.Find("Underline")));

        // Only the row of deliberately broken tags warns.
        Assert.Equal("", string.Join("\n", _gallery.Messages.Where(m => m.Kind >= LogKind.Error).Select(m => m.Text)));
        Assert.Single(_gallery.Messages, m => m.Kind == LogKind.Warning && m.Text.StartsWith("EmojiText"));
    }
}
