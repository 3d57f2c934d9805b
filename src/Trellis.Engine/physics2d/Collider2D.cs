using System.Numerics;

namespace Trellis.Engine;

/// <summary>Base of the 2D colliders: a shape on the object's transform, solid or a trigger, moved by its body (or static without one).</summary>
public abstract class Collider2D : Behaviour
{
    internal ShapePiece2D[] Pieces = [];
    internal int PieceCount;
    internal Vector2 Min;
    internal Vector2 Max;
    internal Vector2 LastCenter;
    internal bool HasLastCenter;
    internal Vector2 MeasuredVelocity;
    internal Rigidbody2D? StepBody;
    internal bool Registered;

    /// <summary>A trigger reports overlaps (enter/stay/exit) and never pushes or is pushed.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's offset from the object's origin, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider moves with: the nearest <see cref="Rigidbody2D"/> on its object or above; null when static.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>World bounds of the shape as of the last step or query.</summary>
    public Rect Bounds
    {
        get
        {
            Refresh();
            return Rect.FromMinMax(Min, Max);
        }
    }

    /// <summary>The velocity the collider moved with in the last step (world units a second).</summary>
    public Vector2 Velocity => MeasuredVelocity;

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        for (var i = 0; i < PieceCount; i++)
            if (Pieces[i].Contains(point)) return true;
        return false;
    }

    /// <summary>True when this collider touched <paramref name="other"/> in the last step.</summary>
    public bool IsTouching(Collider2D other) => EngineHost.Current?.GetSystem<Physics2DWorld>()?.AreTouching(this, other) ?? false;

    /// <summary>Recomputes the world shape from the transform.</summary>
    internal void Refresh()
    {
        BuildWorldShape(Transform.LocalToWorld);
        if (PieceCount == 0)
        {
            var p = Transform.Position;
            Min = Max = new Vector2(p.X, p.Y);
            return;
        }
        var min = Pieces[0].Min;
        var max = Pieces[0].Max;
        for (var i = 1; i < PieceCount; i++)
        {
            min = Vector2.Min(min, Pieces[i].Min);
            max = Vector2.Max(max, Pieces[i].Max);
        }
        Min = min;
        Max = max;
    }

    internal Vector2 ShapeCenter => (Min + Max) / 2;

    /// <summary>Writes the world shape into <see cref="Pieces"/> and sets <see cref="PieceCount"/>.</summary>
    private protected abstract void BuildWorldShape(Matrix4x4 localToWorld);

    /// <summary>Makes room for <paramref name="pieces"/> pieces of up to <paramref name="corners"/> corners each.</summary>
    private protected void EnsurePieces(int pieces, int corners)
    {
        if (Pieces.Length < pieces) Array.Resize(ref Pieces, pieces);
        for (var i = 0; i < pieces; i++)
            if (Pieces[i].Corners == null || Pieces[i].Corners.Length < corners) Pieces[i].Corners = new Vector2[corners];
        PieceCount = pieces;
    }

    private protected static Vector2 ToWorld(Vector2 local, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>"BoxCollider2D on 'name'": how messages name a collider.</summary>
    internal string Describe() => $"{GetType().Name} on '{(IsAttached ? SceneObject.Name : "?")}'";

    protected override void OnEnable()
    {
        var host = EngineHost.Current;
        if (host != null) Physics2DWorld.Of(host).Add(this);
    }

    protected override void OnDisable() => EngineHost.Current?.GetSystem<Physics2DWorld>()?.Remove(this);
}
