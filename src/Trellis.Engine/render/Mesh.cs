using System.Numerics;

namespace Trellis.Engine;

/// <summary>Triangles in an object's local space: positions, optional colours and texture coordinates, and index triples.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];

    public Mesh(string name = "") => Name = name;

    public Vector3[] Vertices
    {
        get => _vertices;
        set => _vertices = value ?? [];
    }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>Per-vertex texture coordinates (0..1, origin top left); empty means (0, 0).</summary>
    public Vector2[] Uv { get; set; } = [];

    /// <summary>Index triples into <see cref="Vertices"/>.</summary>
    public int[] Triangles { get; set; } = [];

    public int VertexCount => _vertices.Length;

    public void Clear()
    {
        _vertices = [];
        Colors = [];
        Uv = [];
        Triangles = [];
    }

    /// <summary>Throws when the arrays do not fit together (an index past the vertices, a colour list of another length).</summary>
    public void Validate()
    {
        if (Triangles.Length % 3 != 0) throw new InvalidDataException($"mesh '{Name}': {Triangles.Length} indices is not a whole number of triangles");
        foreach (var i in Triangles)
            if (i < 0 || i >= _vertices.Length) throw new InvalidDataException($"mesh '{Name}': index {i} is outside its {_vertices.Length} vertices");
        if (Colors.Length != 0 && Colors.Length != _vertices.Length) throw new InvalidDataException($"mesh '{Name}': {Colors.Length} colours for {_vertices.Length} vertices");
        if (Uv.Length != 0 && Uv.Length != _vertices.Length) throw new InvalidDataException($"mesh '{Name}': {Uv.Length} texture coordinates for {_vertices.Length} vertices");
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
