using System.Numerics;

namespace Trellis.Engine;

/// <summary>Draws a sprite in the world, seen through the main camera, sorted by its layer and order; a material's
/// (or property block's) "_MainTex" replaces the sprite's texture.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override void Draw(DrawList list, EngineHost host)
    {
        if (Sprite is not { } sprite || Camera.Main is not { } camera) return;
        var w = sprite.Rect.Width / sprite.PixelsPerUnit;
        var h = sprite.Rect.Height / sprite.PixelsPerUnit;
        var x0 = -sprite.Pivot.X * w;
        var y0 = -sprite.Pivot.Y * h;
        var m = Transform.LocalToWorld * camera.WorldToPixels;
        var uv = sprite.Uv;
        float u0 = FlipX ? uv.XMax : uv.X, u1 = FlipX ? uv.X : uv.XMax;
        float v0 = FlipY ? uv.YMax : uv.Y, v1 = FlipY ? uv.Y : uv.YMax;
        var texture = GetDrawnTexture(Material.MainTextureName, sprite.Texture);
        list.AddQuad(texture,
            V(x0, y0 + h, u0, v0), V(x0 + w, y0 + h, u1, v0), V(x0 + w, y0, u1, v1), V(x0, y0, u0, v1), Shading);

        Vertex V(float x, float y, float u, float v)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vertex(new Vector2(p.X, p.Y), new Vector2(u, v), Color);
        }
    }
}
