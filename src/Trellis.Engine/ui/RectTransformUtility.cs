using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Conversions between screen points (pixels from the bottom left, y up) and rectangles of a canvas.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space; false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var scale = canvas?.ScaleFactor ?? 1;
        if (scale <= 0) return false;
        // Canvas space: layout units from the bottom left of the window.
        var canvasPoint = new Vector3(screenPoint.X / scale, screenPoint.Y / scale, 0);
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inv)) return false;
        var p = Vector3.Transform(canvasPoint, inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world (canvas) point as a screen point.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world, Canvas? canvas = null)
    {
        var scale = canvas?.RootCanvas.ScaleFactor ?? 1;
        return new Vector2(world.X * scale, world.Y * scale);
    }
}
