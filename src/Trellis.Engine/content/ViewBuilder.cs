using System.Numerics;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Builds a view's objects: the tree and its components first, then every field (so references may point
/// anywhere in the view), then the root is activated and the behaviours wake.</summary>
internal sealed class ViewBuilder
{
    /// <summary>Rectangle keys in the order they are applied (anchors before the position they are relative to), with
    /// the member names they set on the rectangle transform.</summary>
    private static readonly (string Key, string Member)[] s_rectKeys =
    [
        ("anchorMin", "AnchorMin"), ("anchorMax", "AnchorMax"), ("pivot", "Pivot"), ("size", "SizeDelta"), ("position", "AnchoredPosition"),
    ];

    public const string RectTransformTypeName = "RectTransform";

    public const string CanvasTypeName = "Canvas";

    private readonly View _view;
    private readonly List<(Component Component, ViewComponent Declared, string Where)> _pending = new();
    private SceneObject? _root;

    private ViewBuilder(View view) => _view = view;

    public string ViewName => _view.Name;

    public static SceneObject Build(View view, Transform? parent, bool worldPositionStays)
    {
        var builder = new ViewBuilder(view);
        var root = new SceneObject(view.Root.Name, active: false);
        builder._root = root;
        try
        {
            builder.BuildNode(view.Root, root);
            builder.SetFields();
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        root.SetActive(view.Root.Active);
        return root;
    }

    private void BuildNode(ViewNode node, SceneObject obj)
    {
        var where = node.Path.Length == 0 ? node.Name : node.Path;
        if (node.Rect != null) ApplyRect(node.Rect, obj, where);
        else if (NeedsRect(node, obj)) obj.AddComponent(ComponentTypes.Find(RectTransformTypeName)!);
        if (node.Placement != null) ApplyPlacement(node.Placement, obj, where);
        foreach (var declared in node.Components)
        {
            var type = ComponentTypes.Find(declared.TypeName) ?? throw Bad(where, $"no component type is named '{declared.TypeName}'");
            var component = typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(obj.Transform) ? obj.Transform : obj.AddComponent(type);
            _pending.Add((component, declared, where));
        }
        foreach (var child in node.Children)
        {
            var c = new SceneObject(child.Name, child.Active);
            c.Transform.SetParent(obj.Transform, false);
            BuildNode(child, c);
        }
    }

    /// <summary>UI objects always have a rectangle: below a rectangle, and on a canvas, one is made even when the view
    /// gives none (with the rectangle transform's defaults).</summary>
    private static bool NeedsRect(ViewNode node, SceneObject obj)
    {
        var rectType = ComponentTypes.Find(RectTransformTypeName);
        if (rectType == null || rectType.IsInstanceOfType(obj.Transform)) return false;
        if (obj.Transform.Parent is { } parent && rectType.IsInstanceOfType(parent)) return true;
        var canvas = ComponentTypes.Find(CanvasTypeName);
        return canvas != null && node.Components.Any(c => ComponentTypes.Find(c.TypeName) is { } t && canvas.IsAssignableFrom(t));
    }

    private void ApplyRect(JsonObject rect, SceneObject obj, string where)
    {
        var type = ComponentTypes.Find(RectTransformTypeName) ?? throw Bad(where, "the object has a \"rect\" but no rectangle transform type is available");
        if (!type.IsInstanceOfType(obj.Transform)) obj.AddComponent(type);
        var target = obj.Transform;
        foreach (var (key, member) in s_rectKeys)
            if (rect[key] is { } value) ViewValues.SetMember(target, member, value, this, $"{where}: rect.{key}");
        foreach (var (key, value) in rect)
            if (!s_rectKeys.Any(k => k.Key == key)) ViewValues.SetMember(target, key, value, this, $"{where}: rect.{key}");
    }

    private void ApplyPlacement(JsonObject placement, SceneObject obj, string where)
    {
        foreach (var (key, value) in placement)
        {
            var at = $"{where}: transform.{key}";
            switch (key)
            {
                case "position":
                    obj.Transform.LocalPosition = (Vector3)ViewValues.Convert(value, typeof(Vector3), this, at)!;
                    break;
                case "scale":
                    obj.Transform.LocalScale = value is JsonValue
                        ? new Vector3((float)ViewValues.Convert(value, typeof(float), this, at)!)
                        : (Vector3)ViewValues.Convert(value, typeof(Vector3), this, at)!;
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = (Quaternion)ViewValues.Convert(value, typeof(Quaternion), this, at)!;
                    break;
                default:
                    throw Bad(where, $"unknown key transform.{key} (position, rotation or scale)");
            }
        }
    }

    private void SetFields()
    {
        foreach (var (component, declared, where) in _pending)
        {
            if (declared.Enabled is { } enabled)
            {
                if (component is Behaviour b) b.Enabled = enabled;
                else throw Bad(where, $"{declared.TypeName} has no enabled flag");
            }
            foreach (var (key, value) in declared.Fields) ViewValues.SetMember(component, key, value, this, $"{where}: {declared.TypeName}.{key}");
        }
    }

    public SceneObject ResolveObject(string path, string where)
    {
        var root = _root!;
        if (path.Length == 0 || path == ".") return root;
        return root.Transform.Find(path)?.SceneObject ?? throw Bad(where, $"no object at the path '{path}' in the view");
    }

    public EngineObject ResolveAsset(ViewReference reference, Type wanted, string where)
    {
        var bundle = AssetBundle.GetLoaded(reference.Bundle!)
            ?? throw new InvalidOperationException($"view '{ViewName}', {where}: refers to '{reference.Bundle}:{reference.Asset}', but bundle '{reference.Bundle}' is not loaded");
        if (!bundle.Contains(reference.Asset!)) throw new InvalidOperationException($"view '{ViewName}', {where}: bundle '{reference.Bundle}' has no asset '{reference.Asset}'");
        if (reference.Sprite != null)
        {
            var atlas = bundle.LoadAsset(reference.Asset!) ?? throw new InvalidOperationException($"view '{ViewName}', {where}: asset '{reference.Bundle}:{reference.Asset}' could not be read");
            var sprite = AssetLoaders.PickSprite(atlas, reference.Sprite)
                ?? throw new InvalidOperationException($"view '{ViewName}', {where}: '{reference.Bundle}:{reference.Asset}' has no sprite '{reference.Sprite}'");
            if (!wanted.IsInstanceOfType(sprite)) throw Bad(where, $"a {sprite.GetType().Name} does not fit a value of type {wanted.Name}");
            return sprite;
        }
        var asset = bundle.LoadAsset(reference.Asset!, wanted);
        if (asset != null) return asset;
        var actual = bundle.GetAssetClass(reference.Asset!);
        throw new InvalidOperationException($"view '{ViewName}', {where}: '{reference.Bundle}:{reference.Asset}' is a {actual?.Name ?? "asset that cannot be read"}, not a {wanted.Name}");
    }

    public InvalidDataException Bad(string where, string what) => new($"view '{ViewName}', {where}: {what}");
}
