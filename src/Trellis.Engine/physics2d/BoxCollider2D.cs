using System.Numerics;

namespace Trellis.Engine;

/// <summary>A rectangle collider of <see cref="Size"/> around the offset, turned and scaled with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units; both must be above zero.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentException($"{Describe()}: a box needs a width and a height above zero, not {value.X} x {value.Y}", nameof(value));
            _size = value;
        }
    }

    private protected override void BuildWorldShape(Matrix4x4 m)
    {
        EnsurePieces(1, 4);
        var h = _size / 2;
        var c = Offset;
        ref var piece = ref Pieces[0];
        piece.Count = 4;
        piece.Corners[0] = ToWorld(c + new Vector2(-h.X, -h.Y), m);
        piece.Corners[1] = ToWorld(c + new Vector2(h.X, -h.Y), m);
        piece.Corners[2] = ToWorld(c + new Vector2(h.X, h.Y), m);
        piece.Corners[3] = ToWorld(c + new Vector2(-h.X, h.Y), m);
        piece.Seal();
    }
}
