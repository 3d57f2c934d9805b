namespace Trellis.Engine.UI;

/// <summary>Transparency for a whole subtree, and whether the subtree takes pointer hits and input.</summary>
public sealed class AlphaGroup : Behaviour
{
    private float _alpha = 1;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }

    /// <summary>False: the subtree's controls ignore input (they still draw).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: the pointer passes through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether an object's controls take input, given the groups above it.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<AlphaGroup>();
            if (g is not { IsActiveAndEnabled: true }) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
