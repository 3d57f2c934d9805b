using System.Numerics;

namespace Trellis.Engine;

/// <summary>Pointer and keyboard state of the current frame, filled by the window backend before each frame.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysReleased = new();
    private readonly System.Text.StringBuilder _text = new();

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    public bool HasPointer { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TextInput => _text.ToString();

    public bool IsHeld(int button) => _held[button];

    public bool WasPressed(int button) => _pressed[button];

    public bool WasReleased(int button) => _released[button];

    public bool IsKeyHeld(Key key) => _keysHeld.Contains(key);

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    public bool WasKeyReleased(Key key) => _keysReleased.Contains(key);

    public bool Control => IsKeyHeld(Key.LeftControl) || IsKeyHeld(Key.RightControl);

    public bool Shift => IsKeyHeld(Key.LeftShift) || IsKeyHeld(Key.RightShift);

    /// <summary>Clears this frame's edges; held state stays.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _keysPressed.Clear();
        _keysReleased.Clear();
        _text.Clear();
        PointerDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }

    public void MovePointer(Vector2 position)
    {
        if (HasPointer) PointerDelta += position - PointerPosition;
        PointerPosition = position;
        HasPointer = true;
    }

    public void SetButton(int button, bool down)
    {
        if (_held[button] == down) return;
        _held[button] = down;
        if (down) _pressed[button] = true;
        else _released[button] = true;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _keysHeld.Add(key)) _keysPressed.Add(key);
        else if (!down && _keysHeld.Remove(key)) _keysReleased.Add(key);
    }

    /// <summary>A key press repeated by the system while held (counts as pressed, keeps it held).</summary>
    public void RepeatKey(Key key) => _keysPressed.Add(key);

    public void Scroll(Vector2 delta) => ScrollDelta += delta;

    public void Type(string text) => _text.Append(text);
}
