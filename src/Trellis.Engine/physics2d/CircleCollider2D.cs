using System.Numerics;

namespace Trellis.Engine;

/// <summary>A circle collider of <see cref="Radius"/> around the offset; the larger scale axis scales the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; must be above zero.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentException($"{Describe()}: a circle needs a radius above zero, not {value}", nameof(value));
            _radius = value;
        }
    }

    private protected override void BuildWorldShape(Matrix4x4 m)
    {
        EnsurePieces(1, 0);
        var scale = Transform.LossyScale;
        var r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Pieces[0] = ShapePiece2D.Circle(ToWorld(Offset, m), r) with { Corners = Pieces[0].Corners };
    }
}
