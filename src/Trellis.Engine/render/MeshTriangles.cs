using System.Numerics;

namespace Trellis.Engine;

/// <summary>Turns a mesh's triangles into draw-list vertices: the one path by which mesh renderers, skinned or not, draw.</summary>
internal static class MeshTriangles
{
    /// <summary>Adds the triangles of <paramref name="mesh"/> with <paramref name="positions"/> (one per vertex) taken
    /// to window pixels by <paramref name="toPixels"/>; <paramref name="scratch"/> is the caller's reused buffer.</summary>
    public static void Add(DrawList list, Renderer renderer, Mesh mesh, ReadOnlySpan<Vector3> positions, Matrix4x4 toPixels, ref Vertex[] scratch)
    {
        // The material's colour is the shader's "_Color": only the mesh's own colours go into the vertices; a material
        // may still scale its alpha on its own (a fading number, for example).
        var tint = Color.White;
        var material = renderer.Material;
        if (material != null && material.HasProperty(MeshRenderer.AlphaScaleName)) tint = tint with { A = material.GetFloat(MeshRenderer.AlphaScaleName) };
        var tris = mesh.Triangles;
        var count = tris.Length - tris.Length % 3;
        if (scratch.Length < count) scratch = new Vertex[count];
        var colored = mesh.Colors.Length == positions.Length;
        var textured = mesh.Uv.Length == positions.Length;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var index = tris[i];
            if (index < 0 || index >= positions.Length) return;
            var p = Vector3.Transform(positions[index], toPixels);
            var color = colored ? mesh.Colors[index] * tint : tint;
            var uv = textured ? mesh.Uv[index] : Vector2.Zero;
            scratch[n++] = new Vertex(new Vector2(p.X, p.Y), uv, color);
        }
        list.AddTriangles(renderer.GetDrawnTexture(Material.MainTextureName), scratch.AsSpan(0, n), renderer.Shading);
    }
}
