using Trellis.Engine;

namespace UI;

/// <summary>Switches the shaders of an effect's particle and mesh renderers to their " 1" variants when it starts.</summary>
public sealed class EffectClip : Behaviour
{
    protected override void Start()
    {
        foreach (var particles in SceneObject.GetComponentsInChildren<ParticleSystem>())
            if (particles.GetComponent<ParticleSystemRenderer>() is { } renderer) UseVariant(renderer);
        foreach (var mesh in SceneObject.GetComponentsInChildren<MeshRenderer>()) UseVariant(mesh);
    }

    private void UseVariant(Renderer renderer)
    {
        if (renderer.Material is not { } material) return;
        var name = material.Shader + Shader.VariantSuffix;
        if (Shader.Find(name) is not { } variant)
        {
            Log.Error($"EffectClip on '{SceneObject.Name}': '{renderer.SceneObject.Name}' uses shader '{material.Shader}', which has no variant '{name}'");
            return;
        }
        // The renderer gets its own copy, so effects made from the same template keep their shaders.
        var own = (Material)material.Clone();
        own.SetShader(variant);
        renderer.Material = own;
    }
}
