using Trellis.Engine;

namespace Vaq.SDK;

/// <summary>The activity-call pattern: off Android the caller's default and nothing else; on Android the named
/// method of the current activity, with the reference released after the call whether or not it failed.</summary>
public static class ActivityBridge
{
    public static void Call(string method, object?[] args)
    {
        if (!App.IsAndroid) return;
        var activity = CurrentActivity(method);
        using (activity.Acquire()) activity.Call(method, args);
    }

    public static T? Call<T>(string method, T offAndroid, object?[] args)
    {
        if (!App.IsAndroid) return offAndroid;
        var activity = CurrentActivity(method);
        using (activity.Acquire()) return activity.Call<T>(method, args);
    }

    /// <summary>Obtains the activity and releases it again without calling anything.</summary>
    public static void Touch()
    {
        if (!App.IsAndroid) return;
        using (CurrentActivity("(none)").Acquire()) { }
    }

    /// <summary>The arguments of a "none when null" call: no argument at all for a null text.</summary>
    public static object?[] NoneWhenNull(string? text) => text == null ? [] : [text];

    private static IHostActivity CurrentActivity(string method) =>
        App.Activity ?? throw new InvalidOperationException($"Cannot call activity method {method}: the host has no Android activity");
}
