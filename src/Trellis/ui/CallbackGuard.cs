using Trellis.Engine;

namespace Vaq.UI;

/// <summary>Runs a script-supplied callback so that one that raises is logged with the object and the callback's
/// name, and the frame goes on.</summary>
public static class CallbackGuard
{
    /// <summary>Calls <paramref name="call"/>; an exception becomes one error line naming the component and callback.</summary>
    public static void Run(Component owner, string callback, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
            Log.Error($"{owner.GetType().Name} on '{ObjectName(owner)}': {callback} raised: {inner.Message}");
        }
    }

    /// <summary>The object's name, or a marker when the component is no longer attached.</summary>
    public static string ObjectName(Component owner)
    {
        try { return owner.SceneObject.Name; }
        catch (InvalidOperationException) { return "(detached)"; }
    }
}
