using NLua;
using NLua.Method;

namespace Trellis.Lua;

/// <summary>
/// Turns script functions into delegates through small typed adapters. NLua's generated delegates fail when a script
/// function returns more values than the delegate expects (a void callback whose function happens to return
/// something); these adapters take the first result or none. Registration is process-wide and by delegate type.
/// </summary>
public static class LuaDelegateAdapters
{
    private static readonly HashSet<Type> Registered = new();
    private static readonly Type[] Actions =
        [typeof(LuaActionAdapter), typeof(LuaActionAdapter<>), typeof(LuaActionAdapter<,>), typeof(LuaActionAdapter<,,>), typeof(LuaActionAdapter<,,,>)];
    private static readonly Type[] Funcs =
        [typeof(LuaFuncAdapter<>), typeof(LuaFuncAdapter<,>), typeof(LuaFuncAdapter<,,>), typeof(LuaFuncAdapter<,,,>)];

    /// <summary>Routes conversions to <paramref name="delegateType"/> through an adapter; false when its signature
    /// has no adapter (ref/out parameters, more than four parameters), which leaves NLua's own conversion.</summary>
    public static bool Register(NLua.Lua lua, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        lock (Registered)
        {
            if (Registered.Contains(delegateType)) return true;
            var adapter = AdapterFor(delegateType);
            if (adapter == null) return false;
            lua.RegisterLuaDelegateType(delegateType, adapter);
            Registered.Add(delegateType);
            return true;
        }
    }

    private static Type? AdapterFor(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.ContainsGenericParameters) return null;
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef)) return null;
        var types = parameters.Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void))
        {
            if (types.Count >= Actions.Length) return null;
            return types.Count == 0 ? Actions[0] : Actions[types.Count].MakeGenericType([.. types]);
        }
        if (types.Count >= Funcs.Length) return null;
        types.Add(invoke.ReturnType);
        return Funcs[types.Count - 1].MakeGenericType([.. types]);
    }

    internal static object?[] Call(LuaFunction function, params object?[] args) => function.Call(args) ?? [];

    internal static T Result<T>(object?[] results)
    {
        var value = results.Length > 0 ? results[0] : null;
        if (typeof(T) == typeof(bool)) return (T)(object)(value is not (null or false));
        if (value is T t) return t;
        if (value == null) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target == typeof(string)))
            return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"a script callback returned {value.GetType().Name} where {typeof(T).Name} was expected");
    }
}
