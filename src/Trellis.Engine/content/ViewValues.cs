using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Turns the JSON values of a view into field and property values of the member's type.</summary>
internal static class ViewValues
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

    // Views set the same few members over and over; reflection lookups allocate, so they are done once.
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>Sets a public field or writable property, matched by exact name first and then ignoring case.</summary>
    public static void SetMember(object target, string name, JsonNode? value, ViewBuilder ctx, string where)
    {
        var type = target.GetType();
        var member = s_members.GetOrAdd((type, name), static k => FindMember(k.Item1, k.Item2, StringComparison.Ordinal) ?? FindMember(k.Item1, k.Item2, StringComparison.OrdinalIgnoreCase))
            ?? throw ctx.Bad(where, $"{type.Name} has no public field or settable property '{name}'");
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(target, Convert(value, f.FieldType, ctx, where));
                break;
            case PropertyInfo p:
                p.SetValue(target, Convert(value, p.PropertyType, ctx, where));
                break;
        }
    }

    private static MemberInfo? FindMember(Type type, string name, StringComparison comparison)
    {
        var field = type.GetFields(Instance).FirstOrDefault(f => string.Equals(f.Name, name, comparison) && !f.IsInitOnly);
        if (field != null) return field;
        return type.GetProperties(Instance).FirstOrDefault(p => string.Equals(p.Name, name, comparison)
            && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0);
    }

    public static object? Convert(JsonNode? node, Type target, ViewBuilder ctx, string where)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (node == null) return target.IsValueType && underlying == null ? Activator.CreateInstance(target) : null;
        if (underlying != null) target = underlying;
        try
        {
            return ConvertCore(node, target, ctx, where);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or JsonException)
        {
            throw ctx.Bad(where, $"{Describe(node)} does not fit a value of type {target.Name} ({e.Message})");
        }
    }

    private static object? ConvertCore(JsonNode node, Type target, ViewBuilder ctx, string where)
    {
        if (typeof(EngineObject).IsAssignableFrom(target) || target == typeof(object)) return Reference(node, target, ctx, where);
        if (target == typeof(string)) return node is JsonValue ? Text(node) : throw Mismatch(node, target, ctx, where);
        if (target == typeof(bool)) return node is JsonValue bv && bv.TryGetValue<bool>(out var b) ? b : throw Mismatch(node, target, ctx, where);
        if (target.IsEnum) return EnumValue(node, target, ctx, where);
        if (target.IsPrimitive || target == typeof(decimal)) return System.Convert.ChangeType(Number(node), target, CultureInfo.InvariantCulture);
        if (target == typeof(Color)) return ColorValue(node, ctx, where);
        if (target == typeof(Vector2)) return Floats(node, 2, 2, ctx, where) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (target == typeof(Vector3)) return Floats(node, 2, 3, ctx, where) is var v3 ? new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0) : default;
        if (target == typeof(Vector4)) return Floats(node, 4, 4, ctx, where) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (target == typeof(Quaternion))
        {
            if (node is JsonValue) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)Number(node) * MathF.PI / 180f);
            var q = Floats(node, 4, 4, ctx, where);
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        if (target == typeof(Rect)) return RectValue(node, ctx, where);
        if (target.IsArray && target.GetArrayRank() == 1)
        {
            var items = Items(node, target, ctx, where);
            var array = Array.CreateInstance(target.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], target.GetElementType()!, ctx, $"{where}[{i}]"), i);
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = target.GetGenericArguments()[0];
            var items = Items(node, target, ctx, where);
            var list = (IList)Activator.CreateInstance(target)!;
            for (var i = 0; i < items.Count; i++) list.Add(Convert(items[i], element, ctx, $"{where}[{i}]"));
            return list;
        }
        if (node is JsonObject obj && !target.IsInterface && !target.IsAbstract && !typeof(Delegate).IsAssignableFrom(target)
            && (target.IsValueType || target.GetConstructor(Type.EmptyTypes) != null))
        {
            // Plain data (settings records, event lists): made fresh and filled member by member.
            var instance = Activator.CreateInstance(target)!;
            foreach (var (key, value) in obj) SetMember(instance, key, value, ctx, $"{where}.{key}");
            return instance;
        }
        throw Mismatch(node, target, ctx, where);
    }

    private static object? Reference(JsonNode node, Type target, ViewBuilder ctx, string where)
    {
        if (node is not JsonObject obj || !ViewReferenceForm.TryRead(obj, out var reference, out var error))
        {
            if (target == typeof(object) && node is JsonValue) return Text(node);
            throw ctx.Bad(where, $"a value of type {target.Name} is written {{\"ref\": \"path\"}} or {{\"asset\": \"bundle:asset\"}}");
        }
        if (error != null) throw ctx.Bad(where, error);
        if (reference!.IsAsset) return ctx.ResolveAsset(reference, target == typeof(object) ? typeof(EngineObject) : target, where);
        var found = ctx.ResolveObject(reference.Path!, where);
        if (target.IsInstanceOfType(found)) return found;
        if (target.IsInstanceOfType(found.Transform)) return found.Transform;
        if (typeof(Component).IsAssignableFrom(target))
            return found.GetComponent(target) ?? throw ctx.Bad(where, $"the object '{reference.Path}' has no {target.Name}");
        throw ctx.Bad(where, $"the object '{reference.Path}' does not fit a value of type {target.Name}");
    }

    private static object EnumValue(JsonNode node, Type target, ViewBuilder ctx, string where)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return Enum.ToObject(target, (long)Number(v));
        var name = Text(node);
        if (Enum.TryParse(target, name, ignoreCase: false, out var exact)) return exact!;
        if (Enum.TryParse(target, name, ignoreCase: true, out var loose)) return loose!;
        throw ctx.Bad(where, $"'{name}' is not one of {target.Name}: {string.Join(", ", Enum.GetNames(target))}");
    }

    private static Color ColorValue(JsonNode node, ViewBuilder ctx, string where)
    {
        if (node is JsonValue)
            return Color.TryParseHex(Text(node), out var c) ? c : throw ctx.Bad(where, $"'{Text(node)}' is not a colour \"#RRGGBBAA\"");
        var f = Floats(node, 3, 4, ctx, where);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private static Rect RectValue(JsonNode node, ViewBuilder ctx, string where)
    {
        if (node is JsonObject o)
        {
            float Part(string key) => o[key] is { } v ? (float)Number(v) : throw ctx.Bad(where, $"a rectangle needs \"{key}\"");
            return new Rect(Part("x"), Part("y"), Part("width"), Part("height"));
        }
        var r = Floats(node, 4, 4, ctx, where);
        return new Rect(r[0], r[1], r[2], r[3]);
    }

    private static float[] Floats(JsonNode node, int min, int max, ViewBuilder ctx, string where)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max)
            throw ctx.Bad(where, min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        return a.Select(x => x == null ? throw ctx.Bad(where, "null in a list of numbers") : (float)Number(x)).ToArray();
    }

    private static List<JsonNode?> Items(JsonNode node, Type target, ViewBuilder ctx, string where) =>
        node is JsonArray a ? a.ToList() : throw Mismatch(node, target, ctx, where);

    private static double Number(JsonNode node) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) ? d : throw new FormatException($"{Describe(node)} is not a number");

    private static string Text(JsonNode node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node.ToJsonString();

    private static InvalidDataException Mismatch(JsonNode node, Type target, ViewBuilder ctx, string where) =>
        ctx.Bad(where, $"{Describe(node)} does not fit a value of type {target.Name}");

    private static string Describe(JsonNode node)
    {
        var json = node.ToJsonString();
        return json.Length > 40 ? json[..40] + "…" : json;
    }
}
