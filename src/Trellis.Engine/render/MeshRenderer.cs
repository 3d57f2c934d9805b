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
        MeshTriangles.Add(list, this, mesh, mesh.Vertices, Transform.LocalToWorld * camera.WorldToPixels, ref _scratch);
    }
}
