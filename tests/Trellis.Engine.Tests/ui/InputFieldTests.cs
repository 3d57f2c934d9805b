using System.Numerics;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Engine.Tests.UI;

public sealed class InputFieldTests
{
    [Fact]
    public void Typing_selection_clipboard_and_end_of_edit()
    {
        using var ui = new UiFixture();
        var box = ui.Add("Field", null, Vector2.Zero, new Vector2(300, 40));
        box.SceneObject.AddComponent<Image>();
        var textRt = ui.Add("Text", box, Vector2.Zero, new Vector2(300, 40));
        var text = textRt.SceneObject.AddComponent<Text>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.CharacterLimit = 8;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Frame();

        ui.Pointer(400, 300, true);
        ui.Pointer(400, 300, false);
        Assert.True(field.IsFocused);

        void Keys(string typed, params Key[] keys)
        {
            var input = ui.Host.Input;
            input.BeginFrame();
            foreach (var k in keys) input.SetKey(k, true);
            input.Type(typed);
            ui.Host.Tick(1 / 60f);
            foreach (var k in keys) input.SetKey(k, false);
        }

        Keys("你好ab");
        Assert.Equal("你好ab", field.Text);
        Keys("", Key.LeftShift, Key.Left);
        Keys("", Key.LeftShift, Key.Left);
        Assert.Equal("ab", field.SelectedText);
        Keys("", Key.LeftControl, Key.X);
        Assert.Equal(("你好", "ab"), (field.Text, App.Clipboard));
        Keys("", Key.Home);
        Keys("", Key.LeftControl, Key.V);
        Keys("", Key.LeftControl, Key.V);
        Assert.Equal("abab你好", field.Text);
        Keys("xyz");
        Assert.Equal("ababxy你好", field.Text);   // the limit of 8 cuts what is typed
        Keys("", Key.Backspace);
        Assert.Equal("ababx你好", field.Text);
        Assert.Equal("ababx你好", text.text);
        Keys("", Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["ababx你好"], ended);
        Assert.Equal(TouchKeyboard.KeyboardStatus.None, field.KeyboardStatus);
    }
}
