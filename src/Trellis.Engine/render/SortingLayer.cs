namespace Trellis.Engine;

/// <summary>Named sorting layers, drawn in the order they were defined ("Default" first); a name not defined yet is
/// added above the others when first used.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    private static readonly List<string> s_layers = [DefaultName];

    public static IReadOnlyList<string> Layers => s_layers;

    /// <summary>Defines layers in drawing order (names already known keep their place).</summary>
    public static void Define(params string[] names)
    {
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !s_layers.Contains(n)) s_layers.Add(n);
    }

    /// <summary>Position of the layer in drawing order; empty or null is the default layer.</summary>
    public static int GetLayerValue(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var i = s_layers.IndexOf(name);
        if (i >= 0) return i;
        s_layers.Add(name);
        return s_layers.Count - 1;
    }

    /// <summary>One number for the draw order of a layer and an order inside it.</summary>
    public static int SortKey(string? layer, int order) => GetLayerValue(layer) * 65536 + Math.Clamp(order, -32768, 32767);
}
