using System.Numerics;

namespace Trellis.Engine;

/// <summary>Draws the mesh of the object's mesh filter with a material, through the main camera, sorted by layer and order.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Material float that scales the drawn alpha.</summary>
    public const string AlphaScaleName = "_AlphaScale";

    private Vertex[] _scratch = [];

    public override void Draw(DrawList list, EngineHost host)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.Triangles.Length < 3 || Camera.Main is not { } camera) return;
        var m = Transform.LocalToWorld * camera.WorldToPixels;
        // The material's colour is the shader's "_Color": only the mesh's own colours go into the vertices; a material
        // may still scale its alpha on its own (a fading number, for example).
        var tint = Color.White;
        if (Material != null && Material.HasProperty(AlphaScaleName)) tint = tint with { A = Material.GetFloat(AlphaScaleName) };
        var tris = mesh.Triangles;
        var count = tris.Length - tris.Length % 3;
        if (_scratch.Length < count) _scratch = new Vertex[count];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var index = tris[i];
            if (index < 0 || index >= mesh.Vertices.Length) return;
            var p = Vector3.Transform(mesh.Vertices[index], m);
            var color = mesh.Colors.Length == mesh.Vertices.Length ? mesh.Colors[index] * tint : tint;
            var uv = mesh.Uv.Length == mesh.Vertices.Length ? mesh.Uv[index] : Vector2.Zero;
            _scratch[n++] = new Vertex(new Vector2(p.X, p.Y), uv, color);
        }
        list.AddTriangles(GetDrawnTexture(Material.MainTextureName), _scratch.AsSpan(0, n), Shading);
    }
}
