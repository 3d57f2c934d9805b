using System.Numerics;
using Trellis.Engine;

namespace Vaq.UI;

/// <summary>Leaves a trail of fading after-images behind a mesh-rendered or skinned character: at an interval, a copy
/// of the ghost template gets a snapshot of the character's current mesh, one sorting step behind it.</summary>
public sealed class SkeletonGhostGenerate : Behaviour
{
    /// <summary>The after-image template: a mesh renderer, a mesh filter and a <see cref="SkeletonGhost"/>.</summary>
    public SceneObject? ghost;

    public bool isGenerate;
    public float durationTime = 0.5f;
    public float intervalTime = 0.1f;
    public Color color = Color.White;

    /// <summary>Where after-images go; the own parent when not set.</summary>
    public Transform? parent;

    public Vector3 scale = Vector3.One;

    private float generateCD;

    protected override void Update()
    {
        if (!isGenerate) return;
        generateCD -= EngineHost.Current?.Time.DeltaTime ?? 0;
        if (generateCD > 0) return;
        generateCD = intervalTime;
        Spawn();
    }

    private void Spawn()
    {
        if (ghost is not { IsDestroyed: false } template)
        {
            Log.Error($"SkeletonGhostGenerate on '{SceneObject.Name}': ghost is not set or destroyed");
            return;
        }
        var copy = SceneObject.Instantiate(template, parent ?? Transform.Parent, worldPositionStays: true);
        copy.SetActive(true);
        copy.Transform.LocalScale = scale;
        copy.Transform.Position = Transform.Position;
        var skinned = GetComponent<SkinnedMeshRenderer>();
        Renderer? own = (Renderer?)skinned ?? GetComponent<MeshRenderer>();
        if (copy.GetComponent<MeshRenderer>() is { } renderer && own != null)
        {
            renderer.SortingLayerName = own.SortingLayerName;
            renderer.SortingOrder = own.SortingOrder - 1;
        }
        if (copy.GetComponent<MeshFilter>() is { } filter) filter.Mesh = skinned != null ? Bake(skinned) : Snapshot(GetComponent<MeshFilter>()?.Mesh);
        if (copy.GetComponent<SkeletonGhost>() is { } after)
        {
            after.durationTime = durationTime;
            after.color = color;
            after.texture = own?.Material?.GetTexture(Material.MainTextureName);
            after.Refresh();
        }
    }

    // A skinned character's shape is where its bones hold it now; a rig that cannot skin leaves the after-image empty.
    private static Mesh? Bake(SkinnedMeshRenderer skinned)
    {
        if (skinned.SharedMesh is not { } shared) return null;
        var mesh = new Mesh(shared.Name + " (after-image)");
        try
        {
            skinned.BakeMesh(mesh);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
        return mesh;
    }

    // The character's mesh changes every frame; the after-image keeps the shape of this one.
    private static Mesh? Snapshot(Mesh? mesh) => mesh == null ? null : new Mesh(mesh.Name + " (after-image)")
    {
        Vertices = [.. mesh.Vertices],
        Colors = [.. mesh.Colors ?? []],
        Uv = [.. mesh.Uv ?? []],
        Triangles = [.. mesh.Triangles ?? []],
    };
}
