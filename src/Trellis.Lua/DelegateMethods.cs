using System.Collections.Concurrent;
using System.Reflection;

namespace Trellis.Lua;

/// <summary>Which public methods take a delegate argument, by type and name (memoised: asked on every member access).</summary>
internal static class DelegateMethods
{
    private static readonly ConcurrentDictionary<(Type, string), bool> Known = new();

    public static bool Take(Type type, string name) => Known.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Any(m => m.Name == key.Item2 && m.GetParameters().Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType))));
}
