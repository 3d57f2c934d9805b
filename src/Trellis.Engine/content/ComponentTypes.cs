using System.Collections.Concurrent;
using System.Reflection;

namespace Trellis.Engine;

/// <summary>Finds component types by name for views: a full name in any loaded assembly, or a short name, the
/// engine's own types first and then a type that is the only one of that name elsewhere.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static int s_loadedReferences;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_cache.Clear();

    /// <summary>The component type of that name, or null; an ambiguous short name is an error naming the candidates.</summary>
    public static Type? Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_cache.TryGetValue(name, out var cached)) return cached;
        var found = Search(name);
        if (found == null && Interlocked.Exchange(ref s_loadedReferences, 1) == 0)
        {
            // Assemblies load lazily; the first miss loads what the program references, so a type of an assembly no
            // code has touched yet is still found.
            LoadReferencedAssemblies();
            found = Search(name);
        }
        s_cache[name] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(UsesEngine).ToArray();
        foreach (var a in assemblies)
        {
            var t = a.GetType(name, throwOnError: false);
            if (IsComponent(t)) return t;
        }
        if (name.Contains('.')) return null;
        var engine = typeof(Component).Assembly;
        var own = engine.GetTypes().Where(t => t.Name == name && IsComponent(t)).ToList();
        if (own.Count == 1) return own[0];
        var others = assemblies.Where(a => a != engine).SelectMany(TypesOf).Where(t => t.Name == name && IsComponent(t)).ToList();
        if (own.Count > 1 || others.Count > 1)
            throw new InvalidOperationException($"the component name '{name}' is ambiguous: {string.Join(", ", own.Concat(others).Select(t => t.FullName))}; use the full name");
        return others.FirstOrDefault();
    }

    // Only assemblies built against the engine can hold components; this keeps the base library out of the scan.
    private static bool UsesEngine(Assembly a)
    {
        if (a.IsDynamic) return false;
        var engine = typeof(Component).Assembly;
        if (a == engine) return true;
        var engineName = engine.GetName().Name;
        return a.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static bool IsComponent(Type? t) => t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition;

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    private static void LoadReferencedAssemblies()
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (!seen.Add(name) || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
