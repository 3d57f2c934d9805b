/*
 * Turns the live particles of the system on the same object into one list of triangles. Draw finds
 * the system, returns early when there is nothing to show or no main camera, and passes on what
 * Build wrote. Build works in pixels and fills a buffer that is kept between frames and only
 * grows, so Draw sends just the part written this time.
 */
using System.Numerics;

namespace Trellis.Engine;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as square quads facing the view, with
/// the material's texture ("_MainTex"; a white square without one) and shader, all in one batch.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private Vertex[] _vertices = [];
    private ParticleSystem? _system;

    public override void Draw(DrawList list, EngineHost host)
    {
        // Looked up until found, then kept; Build relies on it being set.
        _system ??= GetComponent<ParticleSystem>();
        if (_system == null || _system.ParticleCount == 0 || Camera.Main is not { } camera) return;
        var n = Build(camera.WorldToPixels, 1 / camera.UnitsPerPixel);
        list.AddTriangles(GetDrawnTexture(Material.MainTextureName, Texture.White), _vertices.AsSpan(0, n), Shading);
    }

    /// <summary>Writes six vertices a particle into the scratch buffer; returns how many.</summary>
    internal int Build(Matrix4x4 worldToPixels, float pixelsPerUnit)
    {
        var system = _system!;
        var particles = system.Particles;
        if (_vertices.Length < particles.Length * 6) _vertices = new Vertex[particles.Length * 6];
        var local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        // Local particles go through the object's matrix first; world ones already did in Spawn.
        var m = local ? Transform.LocalToWorld * worldToPixels : worldToPixels;
        var scale = local ? MathF.Abs(Transform.LossyScale.X) : 1;
        var colors = system.ColorOverLifetime;
        var sizes = system.SizeOverLifetime;
        var n = 0;
        foreach (ref readonly var p in particles)
        {
            // Stays below 1 and never divides by zero: Age drops particles that reach their
            // lifetime, and Spawn keeps lifetimes at 0.0001 or more.
            var life = p.Age / p.Lifetime;
            var color = colors == null ? p.StartColor : p.StartColor * colors.Evaluate(life);
            // Size 0.5, factor 1, scale 2 and 100 pixels a unit give 50, a quad 100 pixels wide.
            var half = p.StartSize * (sizes?.Evaluate(life) ?? 1) * scale * pixelsPerUnit / 2;
            var c = Vector2.Transform(p.Position, m);
            var tl = new Vertex(new Vector2(c.X - half, c.Y - half), new Vector2(0, 0), color);
            var tr = new Vertex(new Vector2(c.X + half, c.Y - half), new Vector2(1, 0), color);
            var br = new Vertex(new Vector2(c.X + half, c.Y + half), new Vector2(1, 1), color);
            var bl = new Vertex(new Vector2(c.X - half, c.Y + half), new Vector2(0, 1), color);
            _vertices[n] = tl;
            _vertices[n + 1] = tr;
            _vertices[n + 2] = br;
            _vertices[n + 3] = tl;
            _vertices[n + 4] = br;
            _vertices[n + 5] = bl;
            n += 6;
        }
        return n;
    }
}
