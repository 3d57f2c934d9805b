using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>A view: a JSON tree of scene objects that <see cref="Instantiate"/> builds into the scene.</summary>
public sealed class View : EngineObject
{
    private View(string name, string bundleName, ViewNode root, IReadOnlyList<ViewReference> references) : base(isAsset: true)
    {
        Name = name;
        BundleName = bundleName;
        Root = root;
        References = references;
    }

    /// <summary>The bundle the view was loaded from ("" when parsed on its own).</summary>
    public string BundleName { get; }

    public ViewNode Root { get; }

    /// <summary>Every object and asset reference in the view's values, in document order.</summary>
    public IReadOnlyList<ViewReference> References { get; }

    /// <summary>The component type names the view uses, each once.</summary>
    public IEnumerable<string> ComponentTypeNames => Root.SelfAndDescendants().SelectMany(n => n.Components).Select(c => c.TypeName).Distinct(StringComparer.Ordinal);

    /// <summary>Builds the view's objects under <paramref name="parent"/> (a scene root when null) and returns its root.
    /// Fields are set before any behaviour wakes; on an error nothing of the view is left in the scene.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"view '{Name}' was destroyed with its bundle");
        return ViewBuilder.Build(this, parent, worldPositionStays);
    }

    public static View Parse(byte[] json, string name, string bundleName = "")
    {
        JsonNode? root;
        try { root = JsonNode.Parse(Encoding.UTF8.GetString(json), documentOptions: BundleFormat.LenientJson); }
        catch (JsonException e) { throw new InvalidDataException($"view '{name}' is not valid JSON: {e.Message}", e); }
        var node = ViewNode.Parse(root, name, "", isRoot: true);
        var refs = new List<ViewReference>();
        foreach (var n in node.SelfAndDescendants())
            foreach (var c in n.Components)
                foreach (var (key, value) in c.Fields)
                    CollectReferences(value, name, $"{(n.Path.Length == 0 ? node.Name : n.Path)}: {c.TypeName}.{key}", refs);
        return new View(name, bundleName, node, refs);
    }

    private static void CollectReferences(JsonNode? value, string view, string where, List<ViewReference> into)
    {
        switch (value)
        {
            case JsonArray array:
                foreach (var item in array) CollectReferences(item, view, where, into);
                break;
            case JsonObject obj when ViewReferenceForm.TryRead(obj, out var reference, out var error):
                if (error != null) throw new InvalidDataException($"view '{view}', {where}: {error}");
                into.Add(reference! with { Where = where });
                break;
            case JsonObject obj:
                foreach (var (key, member) in obj) CollectReferences(member, view, $"{where}.{key}", into);
                break;
        }
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
