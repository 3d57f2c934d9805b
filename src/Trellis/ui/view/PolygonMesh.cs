using System.Numerics;
using Trellis.Engine;
using Vaq.UI;

/// <summary>A filled polygon whose corners are the local positions of marker objects, as a fan around the origin.</summary>
public sealed class PolygonMesh : Behaviour
{
    /// <summary>The polygon's corners, in order.</summary>
    public List<SceneObject> pos = new();

    public string? sortingLayerName;
    public int sortingOrder;
    public Color color = Color.White;

    protected override void Start() => refresh_polygon();

    /// <summary>Builds the mesh again from the corners' current positions.</summary>
    public void refresh_polygon()
    {
        var n = pos.Count;
        var vertices = new Vector3[n + 1];
        for (var k = 1; k <= n; k++)
        {
            if (pos[k - 1] is not { IsDestroyed: false } corner)
            {
                Log.Error($"PolygonMesh on '{SceneObject.Name}': corner {k} of {n} is missing or destroyed; the polygon is not rebuilt");
                return;
            }
            vertices[k] = corner.Transform.LocalPosition;
        }
        var triangles = new int[3 * n];
        for (var k = 1; k <= n; k++)
        {
            triangles[3 * (k - 1)] = 0;
            triangles[3 * (k - 1) + 1] = k;
            triangles[3 * (k - 1) + 2] = k == n ? 1 : k + 1;
        }
        var mesh = new Mesh("polygon") { Vertices = vertices, Triangles = triangles, Colors = Enumerable.Repeat(color, n + 1).ToArray() };
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        if (sortingLayerName != null && GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SortingLayerName = sortingLayerName;
            renderer.SortingOrder = sortingOrder;
        }
    }

    /// <summary>A new list of the corner objects, in order.</summary>
    public List<SceneObject> GetPosList() => new(pos);
}
