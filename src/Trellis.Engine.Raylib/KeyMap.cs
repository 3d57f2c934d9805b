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
    ];

    public void Read(InputState input)
    {
        foreach (var (engine, window) in Pairs)
        {
            var pressed = Raylib_cs.Raylib.IsKeyPressed(window);
            var released = Raylib_cs.Raylib.IsKeyReleased(window);
            if (pressed) input.SetKey(engine, true);
            if (released) input.SetKey(engine, false);
            if (!pressed && !released) input.SetKey(engine, Raylib_cs.Raylib.IsKeyDown(window));
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(window)) input.RepeatKey(engine);
        }
    }
}
