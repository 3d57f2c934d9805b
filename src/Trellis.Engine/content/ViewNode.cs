using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>One scene object of a view: name, active flag, rectangle, placement, components and children.</summary>
/// <remarks>JSON form: {"name", "active", "rect": {"anchorMin", "anchorMax", "pivot", "position", "size"},
/// "transform": {"position", "rotation", "scale"}, "components": [{"type", "enabled", "fields"}], "children": [...]}.
/// In field values {"ref": "a/b"} is the object at that path under the view's root ("" the root itself) and
/// {"asset": "bundle:asset"} an asset of an open bundle, with "sprite": "name" for one sprite of an atlas.</remarks>
public sealed class ViewNode
{
    private static readonly HashSet<string> s_keys = ["name", "active", "rect", "transform", "components", "children"];

    private ViewNode(string name, bool active, JsonObject? rect, JsonObject? transform, IReadOnlyList<ViewComponent> components, IReadOnlyList<ViewNode> children, string path)
    {
        Name = name;
        Active = active;
        Rect = rect;
        Placement = transform;
        Components = components;
        Children = children;
        Path = path;
    }

    public string Name { get; }

    public bool Active { get; }

    /// <summary>The UI rectangle; an object with one is given the rectangle transform.</summary>
    public JsonObject? Rect { get; }

    /// <summary>Local position, rotation (degrees about the view axis, or a quaternion) and scale.</summary>
    public JsonObject? Placement { get; }

    public IReadOnlyList<ViewComponent> Components { get; }

    public IReadOnlyList<ViewNode> Children { get; }

    /// <summary>The path of this node from the view's root ("" for the root).</summary>
    public string Path { get; }

    /// <summary>The node at <paramref name="path"/> below this one ("" this node), or null.</summary>
    public ViewNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    public IEnumerable<ViewNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    internal static ViewNode Parse(JsonNode? json, string view, string parentPath, bool isRoot)
    {
        if (json is not JsonObject obj) throw Bad(view, parentPath, "a node is not a JSON object");
        var name = obj["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : throw Bad(view, parentPath, "a node has no \"name\" text");
        if (name.Length == 0 || name.Contains('/')) throw Bad(view, parentPath, $"the node name '{name}' is empty or has a '/'");
        var path = isRoot ? "" : parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = isRoot ? name : path;
        foreach (var (key, _) in obj)
            if (!s_keys.Contains(key)) throw Bad(view, where, $"unknown key \"{key}\"");
        var active = obj["active"] switch
        {
            null => true,
            JsonValue v when v.TryGetValue<bool>(out var b) => b,
            _ => throw Bad(view, where, "\"active\" is not true or false"),
        };
        var rect = obj["rect"] switch
        {
            null => null,
            JsonObject r => r,
            _ => throw Bad(view, where, "\"rect\" is not an object"),
        };
        var placement = obj["transform"] switch
        {
            null => null,
            JsonObject t => t,
            _ => throw Bad(view, where, "\"transform\" is not an object"),
        };
        var components = new List<ViewComponent>();
        if (obj["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co) throw Bad(view, where, "a component is not an object");
                var type = co["type"] is JsonValue tv && tv.TryGetValue<string>(out var t) && t.Length > 0 ? t : throw Bad(view, where, "a component has no \"type\" name");
                bool? enabled = co["enabled"] switch
                {
                    null => null,
                    JsonValue ev when ev.TryGetValue<bool>(out var e) => e,
                    _ => throw Bad(view, where, $"\"enabled\" of {type} is not true or false"),
                };
                var fields = co["fields"] switch
                {
                    null => new JsonObject(),
                    JsonObject f => f,
                    _ => throw Bad(view, where, $"\"fields\" of {type} is not an object"),
                };
                foreach (var (key, _) in co)
                    if (key is not ("type" or "enabled" or "fields")) throw Bad(view, where, $"component {type} has the unknown key \"{key}\" (values go under \"fields\")");
                components.Add(new ViewComponent(type, enabled, fields));
            }
        }
        else if (obj["components"] != null) throw Bad(view, where, "\"components\" is not a list");
        var children = new List<ViewNode>();
        if (obj["children"] is JsonArray kids)
            foreach (var k in kids) children.Add(Parse(k, view, path, isRoot: false));
        else if (obj["children"] != null) throw Bad(view, where, "\"children\" is not a list");
        return new ViewNode(name, active, rect, placement, components, children, path);
    }

    internal static InvalidDataException Bad(string view, string where, string what) => new($"view '{view}', object '{where}': {what}");
}
