using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Walks a canvas subtree in drawing order: builds the draw batches, and finds the top-most graphic under
/// a window point. Both compute each rectangle once from its parent's, so a walk is linear in the tree.</summary>
internal static class CanvasWalker
{
    private static Vertex[] s_scratch = new Vertex[4096];

    private struct Walk
    {
        public DrawList? List;
        public float Scale;
        public float ScreenHeight;
        public Matrix4x4 ToPixels;
        public Canvas Self;
        // Raycast only
        public Vector2 Point;
        public Graphic? Hit;
    }

    public static void Draw(Canvas canvas, DrawList list, int screenHeight)
    {
        var walk = Begin(canvas, screenHeight);
        walk.List = list;
        var rt = (RectTransform)canvas.Transform;
        var parentRect = rt.Parent is RectTransform p ? p.Rect : default;
        var parentToCanvas = rt.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        DrawNode(ref walk, canvas.SceneObject, parentToCanvas, parentRect, InheritedAlpha(canvas.SceneObject), true);
    }

    /// <summary>The top-most raycast target of this canvas under a window point (top-left origin), or null.</summary>
    public static Graphic? Raycast(Canvas canvas, Vector2 point, int screenHeight)
    {
        var walk = Begin(canvas, screenHeight);
        walk.Point = point;
        var rt = (RectTransform)canvas.Transform;
        var parentRect = rt.Parent is RectTransform p ? p.Rect : default;
        var parentToCanvas = rt.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        if (!BlocksAbove(canvas.SceneObject)) return null;
        RayNode(ref walk, canvas.SceneObject, parentToCanvas, parentRect, true);
        return walk.Hit;
    }

    private static Walk Begin(Canvas canvas, int screenHeight)
    {
        var s = canvas.RootCanvas.ScaleFactor;
        return new Walk
        {
            Scale = s,
            ScreenHeight = screenHeight,
            // Canvas space is y up from the bottom of the window; pixels are y down from the top.
            ToPixels = Matrix4x4.CreateScale(s, -s, 1) * Matrix4x4.CreateTranslation(0, screenHeight, 0),
            Self = canvas,
        };
    }

    private static float InheritedAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<AlphaGroup>();
            if (g is not { Enabled: true }) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    private static bool BlocksAbove(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<AlphaGroup>();
            if (g is not { Enabled: true }) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    private static void Place(SceneObject obj, in Matrix4x4 parentToCanvas, Rect parentRect, out Matrix4x4 toCanvas, out Rect rect)
    {
        if (obj.Transform is RectTransform rt)
        {
            toCanvas = rt.LocalMatrixIn(parentRect) * parentToCanvas;
            rect = rt.ComputeRect(parentRect.Size);
        }
        else
        {
            toCanvas = obj.Transform.LocalMatrix * parentToCanvas;
            rect = default;
        }
    }

    private static void DrawNode(ref Walk walk, SceneObject obj, in Matrix4x4 parentToCanvas, Rect parentRect, float alpha, bool isStart)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Mask? mask = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !isStart && c.Enabled && c.OverrideSorting:
                    return;
                case AlphaGroup g when g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Mask m when m.Enabled:
                    mask = m;
                    break;
            }
        }
        if (alpha <= 0) return;
        Place(obj, parentToCanvas, parentRect, out var toCanvas, out var rect);
        var toPixels = toCanvas * walk.ToPixels;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled) continue;
            if (mask != null && !mask.ShowMaskGraphic && g.SceneObject == mask.SceneObject) continue;
            g.EnsureMesh(rect, walk.Scale);
            Emit(walk.List!, g, toPixels, alpha);
        }
        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        if (mask != null) walk.List!.PushClip(PixelBounds(rect, toPixels));
        for (var i = 0; i < children.Count; i++) DrawNode(ref walk, children[i].SceneObject, toCanvas, rect, alpha, false);
        if (mask != null) walk.List!.PopClip();
    }

    private static void Emit(DrawList list, Graphic g, in Matrix4x4 toPixels, float alpha)
    {
        var mesh = g.Mesh;
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        if (indices.Count == 0) return;
        if (s_scratch.Length < indices.Count) s_scratch = new Vertex[indices.Count * 2];
        var texture = g.MainTexture;
        var emoji = EmojiTextMaterial.IsEmojiMaterial(g.Material) ? g.Material : null;
        var time = emoji != null ? EngineHost.Current?.Time.Now ?? 0 : 0;
        var n = 0;
        var runTexture = texture;
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            // Invisible triangles (the empty quads of spaces and tags) are not sent at all.
            if (a.Position == b.Position && b.Position == c.Position) continue;
            if (a.Color.A <= 0 && b.Color.A <= 0 && c.Color.A <= 0) continue;
            var triangleTexture = texture;
            if (emoji != null && EmojiTextMaterial.TryDecode(a.Uv0, out var index, out var frames))
            {
                // An emoji quad: its corners (four vertices from a multiple of four) take the current cell's corners.
                var cell = EmojiTextMaterial.CellAt(emoji, index, frames, time);
                if (!EmojiTextMaterial.TryCellUv(emoji, cell, out var uv)) continue;
                triangleTexture = emoji.GetTexture(EmojiTextMaterial.AtlasName);
                a.Uv0 = EmojiTextMaterial.Corner(uv, indices[i] % 4);
                b.Uv0 = EmojiTextMaterial.Corner(uv, indices[i + 1] % 4);
                c.Uv0 = EmojiTextMaterial.Corner(uv, indices[i + 2] % 4);
            }
            if (triangleTexture != runTexture && n > 0)
            {
                list.AddTriangles(runTexture, s_scratch.AsSpan(0, n));
                n = 0;
            }
            runTexture = triangleTexture;
            s_scratch[n++] = ToVertex(a, toPixels, alpha);
            s_scratch[n++] = ToVertex(b, toPixels, alpha);
            s_scratch[n++] = ToVertex(c, toPixels, alpha);
        }
        if (n > 0) list.AddTriangles(runTexture, s_scratch.AsSpan(0, n));
    }

    private static Vertex ToVertex(in UIVertex v, in Matrix4x4 m, float alpha)
    {
        var p = Vector3.Transform(v.Position, m);
        var color = alpha >= 1 ? v.Color : v.Color with { A = v.Color.A * alpha };
        return new Vertex(new Vector2(p.X, p.Y), v.Uv0, color);
    }

    private static Rect PixelBounds(Rect rect, in Matrix4x4 toPixels)
    {
        var a = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), toPixels);
        var b = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), toPixels);
        var c = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0), toPixels);
        var d = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0), toPixels);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static void RayNode(ref Walk walk, SceneObject obj, in Matrix4x4 parentToCanvas, Rect parentRect, bool isStart)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Mask? mask = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !isStart && c.Enabled && c.OverrideSorting:
                    return;
                case AlphaGroup g when g.Enabled && !g.BlocksRaycasts:
                    return;
                case Mask m when m.Enabled:
                    mask = m;
                    break;
            }
        }
        Place(obj, parentToCanvas, parentRect, out var toCanvas, out var rect);
        var toPixels = toCanvas * walk.ToPixels;
        Vector2 local = default;
        var localKnown = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true, RaycastTarget: true } g) continue;
            if (!localKnown)
            {
                if (!Matrix4x4.Invert(toPixels, out var inv)) return;
                var p = Vector3.Transform(new Vector3(walk.Point, 0), inv);
                local = new Vector2(p.X, p.Y);
                localKnown = true;
            }
            if (Inside(rect, local) && g.IsRaycastLocationValid(local, rect)) walk.Hit = g;
        }
        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        if (mask != null)
        {
            if (!Matrix4x4.Invert(toPixels, out var inv)) return;
            var p = Vector3.Transform(new Vector3(walk.Point, 0), inv);
            if (!Inside(rect, new Vector2(p.X, p.Y))) return;
        }
        for (var i = 0; i < children.Count; i++) RayNode(ref walk, children[i].SceneObject, toCanvas, rect, false);
    }

    private static bool Inside(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
