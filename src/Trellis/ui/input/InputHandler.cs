/*
 * Each update reads the current host's input and turns presses and releases into calls of four
 * optional callbacks, the mouse button first, then keys in ascending code order. Events go through
 * Report, which logs a missing callback or runs a set one under CallbackGuard.
 */
using Trellis.Engine;
using Vaq.UI;

/// <summary>Polls the primary mouse button and every key once per frame and reports their presses and releases.</summary>
public sealed class InputHandler : Behaviour
{
    public const string MouseDownNull = "MouseDownHandler is null";
    public const string MouseUpNull = "MouseUpHandler is null";
    public const string KeyDownNull = "KeyDownHandler is null";
    public const string KeyUpNull = "KeyUpHandler is null";

    // Mouse buttons have key codes in some numberings; they never count as keys here.
    private const int FirstMouseCode = 323;
    private const int LastMouseCode = 329;

    /// <summary>
    /// The range test applies to the code as a whole: 322 and 330 would pass, 323 to 329 are
    /// dropped, as is Key.None.
    /// </summary>
    private static readonly Key[] s_keys = Enum.GetValues<Key>()
        .Where(k => k != Key.None && (int)k is < FirstMouseCode or > LastMouseCode).Order().ToArray();

    public Action<int>? MouseDownHandler;
    public Action<int>? MouseUpHandler;
    public Action<int>? KeyDownHandler;
    public Action<int>? KeyUpHandler;

    protected override void Update()
    {
        if (EngineHost.Current is not { } host) return;
        var input = host.Input;
        if (input.WasPressed(0)) Report(MouseDownHandler, nameof(MouseDownHandler), MouseDownNull, 0);
        if (input.WasReleased(0)) Report(MouseUpHandler, nameof(MouseUpHandler), MouseUpNull, 0);
        foreach (var key in s_keys)
        {
            // Down is tested before up, so a key with both in one frame reports them in that
            // order.
            if (input.WasKeyPressed(key)) Report(KeyDownHandler, nameof(KeyDownHandler), KeyDownNull, (int)key);
            if (input.WasKeyReleased(key)) Report(KeyUpHandler, nameof(KeyUpHandler), KeyUpNull, (int)key);
        }
    }

    /// <summary>
    /// Takes the delegate as read at the call, so a callback that reassigns its own field affects
    /// only later events.
    /// </summary>
    private void Report(Action<int>? handler, string name, string missing, int code)
    {
        if (handler == null) Log.Info(missing);
        else CallbackGuard.Run(this, name, () => handler(code));
    }
}
