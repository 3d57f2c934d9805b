using System.Numerics;

namespace Trellis.Engine;

/// <summary>A 2D body: the colliders on its object and below it move with it. A collider without a body is static.</summary>
public class Rigidbody2D : Behaviour
{
    /// <summary>How the body moves.</summary>
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Linear velocity in world units a second; used by dynamic and kinematic bodies.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Rotation speed in degrees a second about the view axis; used by dynamic and kinematic bodies.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Multiplies the world's gravity for this body (dynamic bodies only).</summary>
    public float GravityScale { get; set; } = 1;

    /// <summary>Share of the separation two dynamic bodies each take is by inverse mass.</summary>
    public float Mass { get; set; } = 1;

    /// <summary>False takes the body and its colliders out of the simulation and the queries.</summary>
    public bool Simulated { get; set; } = true;

    /// <summary>World position of the body as a 2D point.</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>True when the body is dynamic or kinematic (meets static colliders).</summary>
    public bool IsMoving => BodyType != RigidbodyType2D.Static;

    /// <summary>Moves the body to a world point (kinematic bodies are moved this way or by their transform).</summary>
    public void MovePosition(Vector2 position) => Position = position;

    protected override void OnEnable()
    {
        var host = EngineHost.Current;
        if (host != null) Physics2DWorld.Of(host).AddBody(this);
    }

    protected override void OnDisable() => EngineHost.Current?.GetSystem<Physics2DWorld>()?.RemoveBody(this);

    /// <summary>Advances the body by its velocity (and gravity when dynamic) for one step of <paramref name="dt"/> seconds.</summary>
    protected internal virtual void Integrate(float dt, Vector2 gravity)
    {
        if (BodyType == RigidbodyType2D.Static) return;
        if (BodyType == RigidbodyType2D.Dynamic) Velocity += gravity * GravityScale * dt;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
        if (AngularVelocity != 0) Transform.LocalEulerZ += AngularVelocity * dt;
    }
}
