using System.Numerics;

namespace Trellis.Engine;

/// <summary>Draws a mesh deformed by bones: each vertex is placed by up to four bone transforms, blended by its
/// weights, from the mesh's bind poses. Skinning runs on the CPU into a buffer the renderer reuses.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];
    private Vector3[] _skinned = [];
    private Matrix4x4[] _boneMatrices = [];
    private Vertex[] _scratch = [];
    private string? _loggedProblem;

    /// <summary>The mesh in its bind pose, with bone weights and bind poses; shared, never changed by skinning.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The transforms the mesh's bone indices name, in the order of its bind poses.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set => _bones = value ?? [];
    }

    /// <summary>The transform <see cref="LocalBounds"/> is measured in; the renderer's own when not set.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>World-space box around the mesh as the bones hold it now (a point at the renderer when it cannot skin).</summary>
    public Bounds Bounds => Measure(Matrix4x4.Identity);

    /// <summary>The same box measured in the space of <see cref="RootBone"/> (or the renderer's own transform).</summary>
    public Bounds LocalBounds => Measure((RootBone ?? Transform).WorldToLocal);

    /// <summary>Writes the mesh as the bones hold it now into <paramref name="mesh"/>, in this renderer's local space:
    /// a still copy (no bone weights) that later bone moves do not change.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (Skin() is { } problem) throw new InvalidOperationException(problem);
        var source = SharedMesh!;
        var count = source.VertexCount;
        var vertices = mesh.Vertices.Length == count && mesh.Vertices != source.Vertices ? mesh.Vertices : new Vector3[count];
        var toLocal = Transform.WorldToLocal;
        for (var i = 0; i < count; i++) vertices[i] = Vector3.Transform(_skinned[i], toLocal);
        mesh.Vertices = vertices;
        mesh.Colors = [.. source.Colors];
        mesh.Uv = [.. source.Uv];
        mesh.Triangles = [.. source.Triangles];
        mesh.BoneWeights = [];
        mesh.BindPoses = [];
    }

    public override void Draw(DrawList list, EngineHost host)
    {
        if (SharedMesh is not { } mesh || mesh.Triangles.Length < 3 || Camera.Main is not { } camera) return;
        if (Skin() is { } problem)
        {
            // Once per distinct problem: a broken rig would otherwise log every frame.
            if (problem != _loggedProblem) Log.Error(problem);
            _loggedProblem = problem;
            return;
        }
        _loggedProblem = null;
        MeshTriangles.Add(list, this, mesh, _skinned.AsSpan(0, mesh.VertexCount), camera.WorldToPixels, ref _scratch);
    }

    /// <summary>Skins the shared mesh into world space in the reused buffer; returns what is wrong instead when it cannot.</summary>
    private string? Skin()
    {
        if (SharedMesh is not { } mesh) return $"SkinnedMeshRenderer on '{SceneObject.Name}': no shared mesh";
        var vertices = mesh.Vertices;
        var weights = mesh.BoneWeights;
        if (weights.Length != 0 && weights.Length != vertices.Length)
            return $"SkinnedMeshRenderer on '{SceneObject.Name}': mesh '{mesh.Name}' has {weights.Length} bone weights for {vertices.Length} vertices";
        if (_skinned.Length < vertices.Length) _skinned = new Vector3[vertices.Length];
        if (_boneMatrices.Length < _bones.Length) _boneMatrices = new Matrix4x4[_bones.Length];
        var own = Transform.LocalToWorld;
        for (var b = 0; b < _bones.Length; b++)
            _boneMatrices[b] = b < mesh.BindPoses.Length && _bones[b] is { IsDestroyed: false } bone ? mesh.BindPoses[b] * bone.LocalToWorld : default;
        for (var v = 0; v < vertices.Length; v++)
        {
            var w = weights.Length == 0 ? default : weights[v];
            var total = w.Total;
            if (!(total > 0) || !float.IsFinite(total))
            {
                _skinned[v] = Vector3.Transform(vertices[v], own);
                continue;
            }
            var p = Vector3.Zero;
            for (var slot = 0; slot < 4; slot++)
            {
                var weight = w.Weight(slot);
                if (weight == 0) continue;
                var index = w.BoneIndex(slot);
                if (weight < 0 || !float.IsFinite(weight))
                    return $"SkinnedMeshRenderer on '{SceneObject.Name}': vertex {v} has weight {weight} (a weight is a finite number of 0 or more)";
                if (index < 0 || index >= _bones.Length || _bones[index] is not { IsDestroyed: false })
                    return $"SkinnedMeshRenderer on '{SceneObject.Name}': vertex {v} names bone {index}, which is missing ({_bones.Length} bones set)";
                if (index >= mesh.BindPoses.Length)
                    return $"SkinnedMeshRenderer on '{SceneObject.Name}': vertex {v} names bone {index}, but mesh '{mesh.Name}' has {mesh.BindPoses.Length} bind poses";
                p += Vector3.Transform(vertices[v], _boneMatrices[index]) * weight;
            }
            // Weights that do not sum to 1 blend in proportion, so the vertex does not shrink towards the origin.
            _skinned[v] = p / total;
        }
        return null;
    }

    private Bounds Measure(Matrix4x4 toSpace)
    {
        if (Skin() != null || SharedMesh!.VertexCount == 0) return new Bounds(Vector3.Transform(Transform.Position, toSpace), Vector3.Zero);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < SharedMesh.VertexCount; i++)
        {
            var p = Vector3.Transform(_skinned[i], toSpace);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return bounds;
    }
}
