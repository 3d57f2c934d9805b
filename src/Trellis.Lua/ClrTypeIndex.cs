using System.Reflection;

namespace Trellis.Lua;

/// <summary>Finds public types and namespaces by full name across the loaded assemblies, for the `clr` table.</summary>
internal static class ClrTypeIndex
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Namespaces = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Indexed = new();

    /// <summary>The public type of that full name (nested types joined with '.'), or null.</summary>
    public static Type? FindType(string fullName)
    {
        lock (Gate)
        {
            Refresh();
            if (Types.TryGetValue(fullName, out var type)) return type;
        }
        // A constructed generic such as "System.Collections.Generic.List`1[System.Int32]".
        if (!fullName.Contains('[')) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            try
            {
                if (assembly.GetType(fullName) is { IsPublic: true } constructed) return constructed;
            }
            catch (Exception e) when (e is ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException) { }
        }
        return null;
    }

    public static bool IsNamespace(string name)
    {
        lock (Gate)
        {
            Refresh();
            return Namespaces.Contains(name);
        }
    }

    public static void IndexLoaded()
    {
        lock (Gate) Refresh();
    }

    // Assemblies load lazily, so the index grows whenever new ones appear.
    private static void Refresh()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Indexed.Add(assembly)) continue;
            Type[] exported;
            try { exported = assembly.GetExportedTypes(); }
            catch (Exception) { continue; }
            foreach (var t in exported)
            {
                if (t.FullName == null || t.FullName.Contains('+')) continue;
                Types.TryAdd(t.FullName, t);
                var ns = t.Namespace;
                while (!string.IsNullOrEmpty(ns) && Namespaces.Add(ns))
                {
                    var dot = ns.LastIndexOf('.');
                    ns = dot < 0 ? null : ns[..dot];
                }
            }
        }
    }
}
