using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Lets the scripts attach the script-bound components by type name.</summary>
public static class Lua
{
    /// <summary>The component of that full type name (existing or new); null for any other name.</summary>
    public static Component? AddComponent(SceneObject gameobject, string name)
    {
        ArgumentNullException.ThrowIfNull(gameobject);
        return name switch
        {
            "KQFwk.Core.LuaUIBehaveour" => GetOrAdd<LuaUIBehaveour>(gameobject),
            "KQFwk.Core.DestroyEvent" => GetOrAdd<DestroyEvent>(gameobject),
            "KQFwk.Core.LuaUIUpdateBehaveour" => GetOrAdd<LuaUIUpdateBehaveour>(gameobject),
            _ => null,
        };
    }

    private static T GetOrAdd<T>(SceneObject gameobject) where T : Component, new() => gameobject.GetComponent<T>() ?? gameobject.AddComponent<T>();
}
