using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Trellis.Engine;

/// <summary>Copies the cloneable members of one component type onto another instance of it: public writable fields
/// and public read-write properties, below the engine's base types. Built once per type as a compiled delegate,
/// so a clone pays neither for reflection nor, for plain values, for boxing.</summary>
internal static class MemberCopier
{
    /// <summary>(source, target, remap): remap points references into the original subtree at their copies.</summary>
    public delegate void Copy(Component source, Component target, Func<object?, object?> remap);

    private static readonly ConcurrentDictionary<Type, Copy> s_copiers = new();

    public static Copy For(Type type) => s_copiers.GetOrAdd(type, Build);

    private static Copy Build(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var remap = Expression.Parameter(typeof(Func<object?, object?>), "remap");
        var body = new List<Expression>();
        var typedSource = Expression.Variable(type, "s");
        var typedTarget = Expression.Variable(type, "t");
        body.Add(Expression.Assign(typedSource, Expression.Convert(source, type)));
        body.Add(Expression.Assign(typedTarget, Expression.Convert(target, type)));
        // The type's own members first, then its bases' (the order setters have always run in).
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotClonedAttribute))) continue;
                body.Add(Assign(Expression.Field(typedTarget, f), Expression.Field(typedSource, f), f.FieldType, remap));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p is not { CanRead: true, CanWrite: true } || p.GetIndexParameters().Length != 0 || !p.SetMethod!.IsPublic
                    || p.IsDefined(typeof(NotClonedAttribute))) continue;
                body.Add(Assign(Expression.Property(typedTarget, p), Expression.Property(typedSource, p), p.PropertyType, remap));
            }
        }
        body.Add(Expression.Empty());
        var block = Expression.Block([typedSource, typedTarget], body);
        return Expression.Lambda<Copy>(block, source, target, remap).Compile();
    }

    // Plain values (numbers, colours, text) are assigned as they are; anything that may hold a reference into the
    // subtree, a list or an event holder goes through remap.
    private static Expression Assign(Expression to, Expression from, Type memberType, ParameterExpression remap)
    {
        if (IsPlain(memberType)) return Expression.Assign(to, from);
        var mapped = Expression.Invoke(remap, Expression.Convert(from, typeof(object)));
        return Expression.Assign(to, Expression.Convert(mapped, memberType));
    }

    // A struct is copied as it is unless it clones itself (remap clones an ICloneable value, a nullable one too);
    // remap returns any other struct unchanged.
    private static bool IsPlain(Type t)
    {
        if (t == typeof(string)) return true;
        var value = Nullable.GetUnderlyingType(t) ?? t;
        return value.IsValueType && !typeof(System.Collections.IList).IsAssignableFrom(value) && !typeof(ICloneable).IsAssignableFrom(value);
    }

    private static bool IsEngineBase(Type t) => t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(object);
}
