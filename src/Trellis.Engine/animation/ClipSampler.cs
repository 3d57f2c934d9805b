using System.Numerics;
using Trellis.Engine.UI;

namespace Trellis.Engine;

/// <summary>Turns a clip curve's property name into a setter on the object it animates.</summary>
internal static class ClipSampler
{
    public const string PropertyHelp = "position.x|y|z, anchoredPosition.x|y, scale.x|y|z, rotation.z, active, color.r|g|b|a, material.NAME, material.NAME.r|g|b|a";

    public static bool IsKnownProperty(string property)
    {
        var parts = property.Split('.');
        return parts[0] switch
        {
            "position" or "scale" => parts.Length == 2 && parts[1] is "x" or "y" or "z",
            "anchoredPosition" => parts.Length == 2 && parts[1] is "x" or "y",
            "rotation" => parts.Length == 2 && parts[1] == "z",
            "active" => parts.Length == 1,
            "color" => parts.Length == 2 && IsChannel(parts[1]),
            "material" => (parts.Length == 2 && parts[1].Length > 0) || (parts.Length == 3 && parts[1].Length > 0 && IsChannel(parts[2])),
            _ => false,
        };
    }

    private static bool IsChannel(string c) => c is "r" or "g" or "b" or "a";

    /// <summary>A setter for the curve's property, or null (with the reason) when its object or component is missing.</summary>
    public static Action<float>? Bind(SceneObject root, ClipCurve curve, out string? missing)
    {
        missing = null;
        var target = curve.Path.Length == 0 ? root : root.Transform.Find(curve.Path)?.SceneObject;
        if (target == null)
        {
            missing = $"no object at the path '{curve.Path}'";
            return null;
        }
        var parts = curve.Property.Split('.');
        var t = target.Transform;
        switch (parts[0])
        {
            case "position":
                return v => t.LocalPosition = With(t.LocalPosition, parts[1], v);
            case "scale":
                return v => t.LocalScale = With(t.LocalScale, parts[1], v);
            case "rotation":
                return v => t.LocalEulerZ = v;
            case "anchoredPosition":
                if (t is not RectTransform rt) { missing = $"'{target.Name}' has no rectangle transform"; return null; }
                return v => rt.AnchoredPosition = parts[1] == "x" ? rt.AnchoredPosition with { X = v } : rt.AnchoredPosition with { Y = v };
            case "active":
                return v => target.SetActive(v > 0.5f);
            case "color":
                if (target.GetComponent<SpriteRenderer>() is { } sr) return v => sr.Color = WithChannel(sr.Color, parts[1], v);
                if (target.GetComponent<Graphic>() is { } g) return v => g.Color = WithChannel(g.Color, parts[1], v);
                if (target.GetComponent<Renderer>() is { } r) return v => r.Block.SetColor(Material.ColorName, WithChannel(r.GetDrawnColor(Material.ColorName), parts[1], v));
                missing = $"'{target.Name}' has no sprite renderer, UI graphic or renderer";
                return null;
            case "material":
                if (target.GetComponent<Renderer>() is not { } renderer) { missing = $"'{target.Name}' has no renderer"; return null; }
                var name = parts[1];
                if (parts.Length == 2) return v => renderer.Block.SetFloat(name, v);
                return v => renderer.Block.SetColor(name, WithChannel(renderer.GetDrawnColor(name), parts[2], v));
        }
        missing = $"'{curve.Property}' is not a property clips can key";
        return null;
    }

    /// <summary>A setter for the clip's sprite keys: the sprite renderer or UI image of the sprite path's object.</summary>
    public static Action<Sprite?>? BindSprite(SceneObject root, string path, out string? missing)
    {
        missing = null;
        var target = path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject;
        if (target == null) { missing = $"no object at the path '{path}'"; return null; }
        if (target.GetComponent<SpriteRenderer>() is { } sr) return s => sr.Sprite = s;
        if (target.GetComponent<Image>() is { } image) return s => image.Sprite = s;
        missing = $"'{target.Name}' has no sprite renderer or image";
        return null;
    }

    private static Vector3 With(Vector3 v, string axis, float value) => axis switch
    {
        "x" => v with { X = value },
        "y" => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Color WithChannel(Color c, string channel, float value) => channel switch
    {
        "r" => c with { R = value },
        "g" => c with { G = value },
        "b" => c with { B = value },
        _ => c with { A = value },
    };
}
