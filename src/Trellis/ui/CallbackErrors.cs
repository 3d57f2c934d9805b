using Trellis.Engine;

namespace Vaq.UI;

/// <summary>Reports failures of a component's script callbacks: each distinct failure of a callback is logged once,
/// naming the component, its object and the callback, so a callback that fails every frame cannot flood the log.</summary>
internal sealed class CallbackErrors
{
    private HashSet<string>? _seen;

    /// <summary>Logs <paramref name="error"/> (when not null) unless the same callback already failed the same way.</summary>
    public void Report(Component owner, string callback, string? error)
    {
        if (error == null) return;
        var line = $"{owner.GetType().Name} on '{CallbackGuard.ObjectName(owner)}': {callback} failed: {error}";
        if ((_seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(line)) Log.Error(line);
    }

    /// <summary>Calls <paramref name="callback"/> (when set) with <paramref name="value"/>; an exception is reported.</summary>
    public void Run<T>(Component owner, string callback, Action<T>? call, T value)
    {
        if (call == null) return;
        try { call(value); }
        catch (Exception e) { Report(owner, callback, Trellis.Lua.LuaEnv.ExceptionText(e)); }
    }
}
