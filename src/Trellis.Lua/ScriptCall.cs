using System.Linq.Expressions;
using System.Reflection;
using LuaRegistry = KeraLua.LuaRegistry;
using LuaStatus = KeraLua.LuaStatus;
using NLua;
using LuaFunction = NLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua;

/// <summary>
/// Calls a script function from native code without allocating on success: the function and table arguments go on
/// the stack straight from their registry references (what a list refreshing cells every frame needs), and an error
/// comes back as its text instead of an exception.
/// </summary>
public static class ScriptCall
{
    private static readonly Func<LuaBase, int> ReferenceOf = FieldReader<int>("_Reference");
    private static readonly Func<LuaBase, NLua.Lua?> OwnerOf = FieldReader<NLua.Lua?>("_lua");
    private static readonly Func<LuaBase, bool> DisposedOf = FieldReader<bool>("_disposed");

    /// <summary>Calls <paramref name="function"/> without arguments; null on success, else the error text.</summary>
    public static string? Call(LuaFunction function) => Run(function, null, null, null, 0);

    /// <summary>Calls <paramref name="function"/>(a, b) with two tables (null passes nil); null or the error text.</summary>
    public static string? Call(LuaFunction function, LuaTable? a, LuaTable? b) => Run(function, a, b, null, 2);

    /// <summary>Calls <paramref name="function"/>(a) with a table (null passes nil); null or the error text.</summary>
    public static string? Call(LuaFunction function, LuaTable? a) => Run(function, a, null, null, 1);

    /// <summary>Calls <paramref name="function"/>(value) with a native object (a handle for the script).</summary>
    public static string? CallWith(LuaFunction function, object? value) => Run(function, null, null, value, -1);

    private static string? Run(LuaFunction function, LuaTable? a, LuaTable? b, object? value, int count)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (DisposedOf(function) || OwnerOf(function) is not { } lua || lua.State is not { } state)
            return "the function was released";
        var top = state.GetTop();
        try
        {
            state.RawGetInteger((int)LuaRegistry.Index, ReferenceOf(function));
            int args;
            if (count < 0)
            {
                lua.Push(value);
                args = 1;
            }
            else
            {
                args = count;
                if (count >= 1 && !Push(state, a)) return "a table argument was released";
                if (count >= 2 && !Push(state, b)) return "a table argument was released";
            }
            if (state.PCall(args, 0, 0) == LuaStatus.OK) return null;
            return LuaEnv.EnvOf(state)?.DescribeError(state, -1) ?? LuaEnv.ToUtf8(state, -1);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private static bool Push(LuaState state, LuaTable? table)
    {
        if (table == null)
        {
            state.PushNil();
            return true;
        }
        if (DisposedOf(table)) return false;
        state.RawGetInteger((int)LuaRegistry.Index, ReferenceOf(table));
        return true;
    }

    // The handle's registry slot is protected in NLua; a compiled reader gets it without boxing.
    private static Func<LuaBase, T> FieldReader<T>(string name)
    {
        var field = typeof(LuaBase).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"the NLua version in use lacks LuaBase.{name}; the Lua bridge is built for NLua 1.7.9");
        var p = Expression.Parameter(typeof(LuaBase));
        return Expression.Lambda<Func<LuaBase, T>>(Expression.Convert(Expression.Field(p, field), typeof(T)), p).Compile();
    }
}
