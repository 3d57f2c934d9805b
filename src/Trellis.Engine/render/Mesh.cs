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

    /// <summary>Per-vertex bones and weights for skinning; empty means the mesh is not skinned.</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Per bone, the matrix from mesh space into that bone's local space at bind time (row-vector convention).</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    public int VertexCount => _vertices.Length;

    public void Clear()
    {
        _vertices = [];
        Colors = [];
        Uv = [];
        Triangles = [];
        BoneWeights = [];
        BindPoses = [];
    }

    /// <summary>Throws when the arrays do not fit together (an index past the vertices, a colour list of another length).</summary>
    public void Validate()
    {
        if (Triangles.Length % 3 != 0) throw new InvalidDataException($"mesh '{Name}': {Triangles.Length} indices is not a whole number of triangles");
        foreach (var i in Triangles)
            if (i < 0 || i >= _vertices.Length) throw new InvalidDataException($"mesh '{Name}': index {i} is outside its {_vertices.Length} vertices");
        if (Colors.Length != 0 && Colors.Length != _vertices.Length) throw new InvalidDataException($"mesh '{Name}': {Colors.Length} colours for {_vertices.Length} vertices");
        if (Uv.Length != 0 && Uv.Length != _vertices.Length) throw new InvalidDataException($"mesh '{Name}': {Uv.Length} texture coordinates for {_vertices.Length} vertices");
        if (BoneWeights.Length != 0 && BoneWeights.Length != _vertices.Length) throw new InvalidDataException($"mesh '{Name}': {BoneWeights.Length} bone weights for {_vertices.Length} vertices");
        for (var v = 0; v < BoneWeights.Length; v++)
            for (var slot = 0; slot < 4; slot++)
            {
                var (bone, weight) = (BoneWeights[v].BoneIndex(slot), BoneWeights[v].Weight(slot));
                if (!float.IsFinite(weight) || weight < 0) throw new InvalidDataException($"mesh '{Name}': vertex {v} has weight {weight} (a weight is a finite number of 0 or more)");
                if (weight > 0 && (bone < 0 || bone >= BindPoses.Length)) throw new InvalidDataException($"mesh '{Name}': vertex {v} names bone {bone}, but there are {BindPoses.Length} bind poses");
            }
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
