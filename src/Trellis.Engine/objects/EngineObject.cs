namespace Trellis.Engine;

/// <summary>Base of every engine object: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_nextRuntimeId;
    private static int s_nextAssetId;

    /// <summary>Objects made at run time get negative ids; assets read from storage get positive ones.</summary>
    protected EngineObject(bool isAsset = false)
    {
        InstanceId = isAsset ? Interlocked.Increment(ref s_nextAssetId) : Interlocked.Decrement(ref s_nextRuntimeId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was destroyed; stays true for as long as references to it live.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True after <see cref="Destroy"/> was asked and before the end of the frame removes it.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys the object at the end of the current frame (at once when no engine is running).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        var host = EngineHost.Current;
        if (host == null || obj is not (SceneObject or Component))
        {
            obj.DestroyNow();
            return;
        }
        obj.IsDestroyPending = true;
        host.QueueDestroy(obj);
    }

    /// <summary>Destroys the object right away; prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
