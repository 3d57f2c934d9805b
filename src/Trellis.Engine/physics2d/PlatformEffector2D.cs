using System.Numerics;

namespace Trellis.Engine;

/// <summary>Makes its object's colliders one-way platforms: a body meets them only from within an arc around the
/// platform's up direction (jump through from below, land on top); the others pass through.</summary>
public sealed class PlatformEffector2D : Behaviour, IContactFilter2D
{
    private float _surfaceArc = 180;

    /// <summary>Only contacts from within the arc are solid when true; every contact is when false.</summary>
    public bool UseOneWay { get; set; } = true;

    /// <summary>Width in degrees (0 to 360) of the arc around up from which bodies land on the platform.</summary>
    public float SurfaceArc
    {
        get => _surfaceArc;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"the surface arc must be a finite number of degrees, not {value}");
            _surfaceArc = Math.Clamp(value, 0, 360);
        }
    }

    /// <summary>Degrees the platform's up direction is turned from the object's own (counter-clockwise).</summary>
    public float RotationalOffset { get; set; }

    /// <summary>Layers (bit n: layer n) of the bodies the platform acts on; bodies of other layers meet it always.</summary>
    public int ColliderMask { get; set; } = -1;

    /// <summary>The platform's up direction in world space.</summary>
    public Vector2 SurfaceNormal
    {
        get
        {
            var up = Vector3.TransformNormal(Vector3.UnitY, Transform.LocalToWorld);
            var v = new Vector2(up.X, up.Y);
            v = v == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(v);
            var r = RotationalOffset * MathF.PI / 180;
            return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
        }
    }

    /// <summary>Solid when one-way is off, the other body is not on a masked layer, or it comes from within the arc.</summary>
    public bool AcceptsContact(Collider2D self, Collider2D other, Vector2 normal)
    {
        if (!UseOneWay || !Enabled) return true;
        if (other.IsAttached && (ColliderMask & (1 << (other.SceneObject.Layer & 31))) == 0) return true;
        // The normal points from the other body to the platform, so the other comes from -normal.
        var from = normal == Vector2.Zero ? Vector2.Zero : -Vector2.Normalize(normal);
        return Vector2.Dot(from, SurfaceNormal) >= MathF.Cos(_surfaceArc * MathF.PI / 360) - 1e-5f;
    }
}
