using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Loads the types of the app's own assemblies on a worker thread, once a process. A cold start otherwise
/// loads each one on the main thread at its first use, while the first scene is built and the launcher's steps run.
/// Loading a type runs none of its code.</summary>
public static class TypePreload
{
    private static int s_started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        _ = Task.Run(static () =>
        {
            foreach (var assembly in new[] { typeof(EngineHost).Assembly, typeof(Launcher).Assembly, typeof(TypePreload).Assembly })
            {
                try { assembly.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException) { /* the types that load are loaded; the rest fail where they are used */ }
            }
        });
    }
}
