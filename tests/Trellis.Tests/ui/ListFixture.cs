using System.Numerics;
using NLua;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Lua;
using Trellis.Testing.UI;

namespace Trellis.Tests.UI;

/// <summary>A headless host with an 800×600 canvas at scale 1, a Lua environment, and the log collected: the ground
/// the list components stand on in these tests.</summary>
public sealed class ListFixture : CanvasTestHost
{
    public ListFixture()
        : base(800, 600, draws: false)
    {
        Lua = new LuaEnv();
    }

    public LuaEnv Lua { get; }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored and pivoted at its parent's top left.</summary>
    public RectTransform TopLeft(string name, RectTransform? parent, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public LuaFunction Function(string code) => (LuaFunction)Lua.DoString("return " + code)[0]!;

    public LuaTable Table(string code) => (LuaTable)Lua.DoString("return " + code)[0]!;

    /// <summary>One frame with the pointer at a window point (pixels from the top left) and the left button state.</summary>
    public void Pointer(Vector2 window, bool down) => Pointer(window.X, window.Y, down);

    /// <summary>A drag with the left button from one window point to another in <paramref name="steps"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Pointer(from, false);
        Pointer(from, true);
        for (var i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, i / (float)steps), true);
        Pointer(to, false);
    }

    /// <summary>The window point (pixels from the top left) of a rectangle's centre.</summary>
    public static Vector2 WindowCentre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        return new Vector2(c.X, App.ScreenHeight - c.Y);
    }

    public override void Dispose()
    {
        base.Dispose();
        Lua.Dispose();
    }
}
