using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>A per-frame tick for one view; handlers may be added and removed from any thread.</summary>
public sealed class LuaUIUpdateBehaveour : Behaviour
{
    public delegate void OnUpdate(float dt);

    private OnUpdate? m_onUpdate;

    public event OnUpdate onUpdate
    {
        add
        {
            OnUpdate? seen, next;
            do
            {
                seen = Volatile.Read(ref m_onUpdate);
                next = (OnUpdate?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref m_onUpdate, next, seen) != seen);
        }
        remove
        {
            OnUpdate? seen, next;
            do
            {
                seen = Volatile.Read(ref m_onUpdate);
                next = (OnUpdate?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref m_onUpdate, next, seen) != seen);
        }
    }

    protected override void Update() => Volatile.Read(ref m_onUpdate)?.Invoke(EngineHost.Current?.Time.DeltaTime ?? 0f);
}
