using Trellis.Engine;

namespace Vaq.UI;

/// <summary>One after-image: fades its material's colour over its duration, then removes its object.</summary>
public sealed class SkeletonGhost : Behaviour
{
    private float start_time;

    public float durationTime = 1;
    public Texture? texture;
    public Color color = Color.White;

    // Every after-image fades on its own, so it must not share the template's material with the others.
    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { Material: { } shared } renderer) renderer.Material = (Material)shared.Clone();
    }

    protected override void Update()
    {
        start_time += EngineHost.Current?.Time.DeltaTime ?? 0;
        Refresh();
        if (start_time >= durationTime) Destroy(SceneObject);
    }

    /// <summary>Puts the fade of this moment and the texture on the material. The generator calls it as it makes
    /// the after-image, which is drawn in that frame before its first update.</summary>
    internal void Refresh()
    {
        if (GetComponent<MeshRenderer>()?.Material is not { } material) return;
        if (material.HasProperty(Material.ColorName))
        {
            var alpha = (durationTime - start_time) / durationTime;
            color = new Color(color.R, color.G, color.B, alpha);
            material.SetColor(Material.ColorName, color);
        }
        material.SetTexture(Material.MainTextureName, texture);
    }
}
