using Raylib_cs;

namespace Trellis.Engine.Raylib;

/// <summary>Maps the window library's keys onto the engine's.</summary>
internal sealed class KeyMap
{
    private static readonly (Key Engine, KeyboardKey Window)[] Pairs =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.Z, KeyboardKey.Z), (Key.Y, KeyboardKey.Y), (Key.F1, KeyboardKey.F1), (Key.F12, KeyboardKey.F12),
        (Key.B, KeyboardKey.B), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G),
        (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P), (Key.Q, KeyboardKey.Q),
        (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U), (Key.W, KeyboardKey.W),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three), (Key.Digit4, KeyboardKey.Four),
        (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven), (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6),
        (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11),
    ];

    private readonly HashSet<KeyboardKey> _queued = new();

    public void Read(InputState input)
    {
        // A tap shorter than a frame leaves no key state behind, only its place in the queue of pressed keys: it
        // still counts as a press and a release in this frame.
        _queued.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)k);
        foreach (var (engine, window) in Pairs)
        {
            var down = Raylib_cs.Raylib.IsKeyDown(window);
            var pressed = Raylib_cs.Raylib.IsKeyPressed(window) || _queued.Contains(window);
            var released = Raylib_cs.Raylib.IsKeyReleased(window) || (pressed && !down);
            if (pressed) input.SetKey(engine, true);
            if (released) input.SetKey(engine, false);
            if (!pressed && !released) input.SetKey(engine, down);
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(window)) input.RepeatKey(engine);
        }
    }
}
