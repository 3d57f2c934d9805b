/*
 * Checks how pointer and keyboard input reaches the callbacks of UI components: ticks of a held
 * button, drags, clicks, text-field edits and raw key events. A test places components on the
 * canvas of its own UiHost, plays input into it frame by frame through Pointer or the host's
 * Input, and compares what the callbacks recorded. The window centre (400, 300) is canvas point
 * zero, so a component placed at x = -200 is pressed at window x = 200. xUnit builds a new
 * instance for each test case, so no host is shared, and Dispose ends it.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class InputRelayTests : IDisposable
{
    // An 800x600 window; canvas y is up, window y is down.
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds the Image before T, so T joins an object that already carries its graphic. Returning T
    /// rather than the rectangle lets a test hook callbacks at once, before any frame has run.
    /// </summary>
    private T Put<T>(string name, Vector2 at, Vector2 size, RectTransform? parent = null) where T : Component, new()
    {
        var rt = _ui.Add(name, at, size, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void A_pressed_button_ticks_each_frame_with_that_frames_duration_until_release()
    {
        var button = Put<ButtonEx>("Button", Vector2.Zero, new Vector2(100, 100));
        var ticks = new List<float>();
        var events = new List<string>();
        button.updata = ticks.Add;
        button.on_pointer_down = _ => events.Add("down");
        button.on_pointer_up = _ => events.Add("up");
        button.on_pointer_click = _ => events.Add("click");
        _ui.Pointer(400, 300, down: false);
        _ui.Pointer(400, 300, down: true, dt: 0.1f);
        _ui.Pointer(400, 300, down: true, dt: 0.2f);
        _ui.Pointer(400, 300, down: true, dt: 0.3f);
        _ui.Pointer(400, 300, down: false, dt: 0.4f);
        _ui.Pointer(400, 300, down: false, dt: 0.5f);
        // The frame of the press counts (0.1) and the frame of the release does not (0.4), nor do
        // the idle frames before and after.
        Assert.Equal([0.1f, 0.2f, 0.3f], ticks);
        Assert.Equal(["down", "up", "click"], events);
    }

    [Fact]
    public void A_drag_on_a_button_inside_a_scroll_list_reaches_the_list_too()
    {
        var view = _ui.Add("List", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        var content = _ui.Add("Content", Vector2.Zero, new Vector2(200, 1000), view);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var button = Put<ButtonEx>("Row", Vector2.Zero, new Vector2(200, 50), content);
        var events = new List<string>();
        button.on_begin_drag = _ => events.Add("begin");
        button.on_drag = _ => events.Add("drag");
        button.on_end_drag = _ => events.Add("end");
        // A frame runs before the position is read, so that any placement done in that first frame
        // is not mistaken for scrolling. With Inertia off, the later change comes from the drag
        // alone.
        _ui.Frame();
        var before = content.AnchoredPosition.Y;
        _ui.Pointer(400, 300, down: false);
        _ui.Pointer(400, 300, down: true);
        // Window y falls from 290 to 250, which moves the pointer up 50 pixels from the press. The
        // last check asks for more than 30 of them, leaving room for movement spent before the
        // drag begins.
        for (var y = 290; y >= 250; y -= 10) _ui.Pointer(400, y, down: true);
        _ui.Pointer(400, 250, down: false);
        Assert.Equal("begin", events[0]);
        Assert.Contains("drag", events);
        Assert.Equal("end", events[^1]);
        Assert.True(content.AnchoredPosition.Y > before + 30, $"the list did not scroll: {before} -> {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void Begin_edit_fires_once_per_edit()
    {
        var rt = _ui.Add("Field", Vector2.Zero, new Vector2(200, 40));
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<InputFieldEx>();
        var begun = 0;
        field.BeginEdit.AddListener(() => begun++);
        _ui.Frame();
        void Tap(float x, float y)
        {
            _ui.Pointer(x, y, down: true);
            _ui.Pointer(x, y, down: false);
        }
        Tap(400, 300);
        // The field still has the focus from the first tap, so this second tap belongs to the same
        // edit and must not fire BeginEdit. The tap at (10, 10) lands outside the field and ends
        // the edit; the next tap on it starts the second.
        Tap(410, 300);
        Assert.Equal(1, begun);
        Tap(10, 10);
        Assert.False(field.IsFocused);
        Tap(400, 300);
        Assert.Equal(2, begun);
    }

    [Fact]
    public void Done_on_the_touch_keyboard_calls_the_script_once()
    {
        // IsSupported is static and outlives this test, so the finally block puts it and Status
        // back even when an assertion fails.
        TouchKeyboard.IsSupported = true;
        try
        {
            using var env = new NLua.Lua();
            env.DoString("done = 0 function on_done() done = done + 1 end");
            var rt = _ui.Add("Field", Vector2.Zero, new Vector2(200, 40));
            rt.SceneObject.AddComponent<Image>();
            var field = rt.SceneObject.AddComponent<InputFieldEx>();
            field.AddDoneEvent(env.GetFunction("on_done"));
            _ui.Frame();
            field.ActivateInputField();
            _ui.Frame();
            field.DeactivateInputField();
            // Two frames follow the deactivation: the extra one would expose a done event that is
            // raised again on later frames.
            _ui.Frame();
            _ui.Frame();
            // NLua hands a Lua integer back as a boxed long, hence the conversion before comparing
            // with an int.
            Assert.Equal(1, Convert.ToInt32(env["done"]));
        }
        finally
        {
            TouchKeyboard.IsSupported = false;
            TouchKeyboard.Status = TouchKeyboard.KeyboardStatus.None;
        }
    }

    [Fact]
    public void Click_and_drag_relay_to_their_events()
    {
        var click = Put<Click>("Click", new Vector2(-200, 0), new Vector2(100, 100));
        var drag = Put<Drag>("Drag", new Vector2(200, 0), new Vector2(100, 100));
        var seen = new List<string>();
        click.onClickDown.AddListener(_ => seen.Add("down"));
        click.onClickUp.AddListener(_ => seen.Add("up"));
        drag.onDragBegin.AddListener(_ => seen.Add("begin"));
        drag.onDrag.AddListener(_ => seen.Add("drag"));
        drag.onDragEnd.AddListener(_ => seen.Add("end"));
        _ui.Pointer(200, 300, down: true);
        _ui.Pointer(200, 300, down: false);
        _ui.Pointer(600, 300, down: true);
        // One move of 30 pixels with the button held is enough for both "begin" and "drag", in
        // that order. The release then adds "end".
        _ui.Pointer(630, 300, down: true);
        _ui.Pointer(630, 300, down: false);
        Assert.Equal(["down", "up", "begin", "drag", "end"], seen);
    }

    [Fact]
    public void Input_handler_reports_keys_and_button_zero_and_only_logs_when_a_handler_is_missing()
    {
        // KeyUpHandler and MouseDownHandler are left unset on purpose: the events that would go to
        // them must be logged instead of raising.
        var handler = new SceneObject("Input").AddComponent<InputHandler>();
        var seen = new List<string>();
        handler.KeyDownHandler = k => seen.Add("down " + (Key)k);
        handler.MouseUpHandler = b => seen.Add("mouse up " + b);
        // BeginFrame comes before the state changes and Tick after them, so the handler sees each
        // change as belonging to that frame.
        _ui.Host.Input.BeginFrame();
        _ui.Host.Input.SetKey(Key.Space, true);
        _ui.Host.Input.SetButton(0, true);
        _ui.Host.Input.SetButton(1, true);
        _ui.Host.Tick(0.016f);
        _ui.Host.Input.BeginFrame();
        _ui.Host.Input.SetKey(Key.Space, false);
        _ui.Host.Input.SetButton(0, false);
        _ui.Host.Tick(0.016f);
        // Frame one gives "down Space" and a missing mouse-down handler; frame two gives a missing
        // key-up handler and "mouse up 0". The press of button 1 leaves no trace, since a second
        // mouse-down message would break the list of logged texts.
        Assert.Equal(["down Space", "mouse up 0"], seen);
        var logged = _ui.Messages.Select(m => m.Text).Where(t => t.EndsWith(" is null")).ToList();
        Assert.Equal([InputHandler.MouseDownNull, InputHandler.KeyUpNull], logged);
    }

    [Fact]
    public void Raising_handlers_are_errors_naming_the_object_and_the_frame_goes_on()
    {
        var button = Put<ButtonEx>("Bad button", Vector2.Zero, new Vector2(100, 100));
        button.on_pointer_down = _ => throw new InvalidOperationException("bad press");
        var ticks = 0;
        button.updata = _ => ticks++;
        _ui.Pointer(400, 300, down: true);
        _ui.Pointer(400, 300, down: true);
        // Both held frames tick although the press handler threw in the first, so one failing
        // callback does not stop the others on the same button.
        Assert.Equal(2, ticks);
        Assert.Contains(_ui.Errors, e => e.Contains("'Bad button'") && e.Contains("on_pointer_down") && e.Contains("bad press"));
    }

    [Fact]
    public void A_tick_that_raises_every_frame_is_logged_once()
    {
        var button = Put<ButtonEx>("Held button", Vector2.Zero, new Vector2(100, 100));
        var ticks = 0;
        button.updata = _ =>
        {
            ticks++;
            throw new InvalidOperationException("bad tick");
        };
        _ui.Pointer(400, 300, down: true);
        _ui.Pointer(400, 300, down: true);
        _ui.Pointer(400, 300, down: true);
        // The callback is still called in all three frames after it has thrown; just the logging
        // is cut down to one entry.
        Assert.Equal(3, ticks);
        Assert.Single(_ui.Errors, e => e.Contains("'Held button'") && e.Contains("updata") && e.Contains("bad tick"));
    }
}
