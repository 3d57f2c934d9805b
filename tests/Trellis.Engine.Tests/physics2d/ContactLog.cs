/*
 * Records the 2D physics callbacks that reach a scene object, so tests can compare them with an
 * expected sequence. The six handlers pass through Add, which stamps the line with the current
 * host's frame count, so an EngineHost must be current when they run. Collision enters also keep
 * their full record in Collisions.
 */
using Trellis.Engine;

namespace Trellis.Engine.Tests;

/// <summary>Writes every 2D notification its object gets as "kind:other@frame".</summary>
public sealed class ContactLog : Behaviour, ICollision2DHandler, ITrigger2DHandler
{
    public readonly List<string> Lines = new();
    public readonly List<Collision2D> Collisions = new();
    public bool FailOnEnter;

    private void Add(string kind, Collider2D other)
    {
        Lines.Add($"{kind}:{other.SceneObject.Name}@{EngineHost.Current!.Time.FrameCount}");
        // The line is stored before the throw, so a failing handler still leaves its record.
        if (FailOnEnter && kind.EndsWith("enter", StringComparison.Ordinal)) throw new InvalidOperationException("handler broke");
    }

    public void OnCollisionEnter2D(Collision2D c) { Collisions.Add(c); Add("collision-enter", c.Collider); }

    public void OnCollisionStay2D(Collision2D c) => Add("collision-stay", c.Collider);

    public void OnCollisionExit2D(Collision2D c) => Add("collision-exit", c.Collider);

    public void OnTriggerEnter2D(Collider2D other) => Add("trigger-enter", other);

    public void OnTriggerStay2D(Collider2D other) => Add("trigger-stay", other);

    public void OnTriggerExit2D(Collider2D other) => Add("trigger-exit", other);
}
