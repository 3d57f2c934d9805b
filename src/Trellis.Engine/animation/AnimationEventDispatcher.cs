using System.Collections.Concurrent;
using System.Reflection;

namespace Trellis.Engine;

/// <summary>Sends a clip's animation event to every component of the animated object that has a method of its name
/// (taking nothing, the event, its text, its float or its integer).</summary>
internal static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static void Send(Animator animator, AnimationClip clip, AnimationEvent e)
    {
        var received = false;
        foreach (var component in animator.SceneObject.Components.ToArray())
        {
            if (component is Behaviour { IsActiveAndEnabled: false } || component.IsDestroyed) continue;
            var method = s_methods.GetOrAdd((component.GetType(), e.FunctionName), static key => Find(key.Item1, key.Item2));
            if (method == null) continue;
            received = true;
            try { method.Invoke(component, Arguments(method, e)); }
            catch (TargetInvocationException failure)
            {
                Log.Error($"{animator.Describe()}: animation event '{e.FunctionName}' of clip '{clip.Name}' failed in {component.GetType().Name}: {failure.InnerException?.Message ?? failure.Message}");
            }
        }
        if (!received) Log.Warning($"{animator.Describe()}: animation event '{e.FunctionName}' of clip '{clip.Name}' has no receiver");
    }

    private static readonly Type[] s_preference = [typeof(AnimationEvent), typeof(string), typeof(float), typeof(int)];

    private static MethodInfo? Find(Type type, string name)
    {
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
            .ToList();
        foreach (var wanted in s_preference)
        {
            var match = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == wanted);
            if (match != null) return match;
        }
        return candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    private static object?[]? Arguments(MethodInfo method, AnimationEvent e)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return null;
        var t = parameters[0].ParameterType;
        return [t == typeof(AnimationEvent) ? e : t == typeof(string) ? e.StringParameter : t == typeof(float) ? e.FloatParameter : e.IntParameter];
    }
}
