using System.Collections;

namespace Trellis.Engine;

/// <summary>Clones a subtree: public fields and read-write properties of components are copied, and references to
/// objects or components inside the original subtree are pointed at their copies.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object '{original.Name}'");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Built inactive so no Awake runs before every field is in place.
        var copy = CloneTree(original, map);
        Func<object?, object?> remap = value => Remap(value, map);
        foreach (var (source, target) in map)
            if (source is Component sc && target is Component tc && source is not Transform) CopyMembers(sc, tc, remap);
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<EngineObject, EngineObject> map, Transform? parent = null)
    {
        var copy = new SceneObject(source.Name, active: parent != null && source.ActiveSelf) { Tag = source.Tag, Layer = source.Layer };
        map[source] = copy;
        if (source.Transform.GetType() != typeof(Transform)) copy.AddComponent(source.Transform.GetType());
        copy.Transform.CopyFrom(source.Transform);
        map[source.Transform] = copy.Transform;
        if (parent != null) copy.Transform.SetParent(parent, false);
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AttachComponent(cc);
            map[c] = cc;
        }
        for (var i = 0; i < source.Transform.ChildCount; i++) CloneTree(source.Transform.GetChild(i).SceneObject, map, copy.Transform);
        return copy;
    }

    private static void CopyMembers(Component source, Component target, Func<object?, object?> remap)
    {
        if (source is Behaviour sb && target is Behaviour tb) tb.Enabled = sb.Enabled;
        MemberCopier.For(source.GetType())(source, target, remap);
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) newList.Add(Remap(item, map));
                return newList;
            case ICloneable cloneable when value is not string:
                // Value holders such as event lists must not be shared between the original and its copy.
                return cloneable.Clone();
            default:
                return value;
        }
    }
}
