namespace Trellis.Engine.UI;

/// <summary>The mesh a graphic builds: vertices in its local space and triangles as index triples.</summary>
public sealed class VertexHelper
{
    public List<UIVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    public int CurrentVertCount => Vertices.Count;

    public int CurrentIndexCount => Indices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddVert(UIVertex v) => Vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds a quad given as top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = Vertices.Count;
        for (var i = 0; i < 4; i++) Vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds quads from a vertex stream of four corners each.</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> quads, int count = -1)
    {
        if (count < 0) count = quads.Count;
        for (var q = 0; q + 3 < count; q += 4)
        {
            var start = Vertices.Count;
            Vertices.Add(quads[q]);
            Vertices.Add(quads[q + 1]);
            Vertices.Add(quads[q + 2]);
            Vertices.Add(quads[q + 3]);
            AddTriangle(start, start + 1, start + 2);
            AddTriangle(start + 2, start + 3, start);
        }
    }

    public UIVertex GetVertex(int index) => Vertices[index];

    public void SetVertex(int index, UIVertex v) => Vertices[index] = v;
}
