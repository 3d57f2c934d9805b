namespace Trellis.Cli;

/// <summary>Finds the implementations of an interface in this assembly, so adding a command or a scene is adding one file.</summary>
public static class Discovery
{
    public static IReadOnlyList<T> Instances<T>() where T : class => typeof(Discovery).Assembly.GetTypes()
        .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (T)Activator.CreateInstance(t)!)
        .ToList();
}
