using System.Numerics;

namespace Trellis.Engine;

/// <summary>Draws a polyline through its points in the world, seen through the main camera: a width and colour from
/// start to end, optionally closed into a loop.</summary>
public sealed class LineRenderer : Behaviour, IDrawable
{
    private readonly List<Vector3> _positions = new();

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both widths.</summary>
    public float WidthMultiplier
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Points are world positions when true, else relative to the object's transform.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Texture drawn along the line (U from start to end); null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The sorting layer drawn in.</summary>
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>Order inside the sorting layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The draw order key.</summary>
    public int SortOrder => SortingLayer.SortKey(SortingLayerName, SortingOrder);

    /// <summary>Moves point <paramref name="index"/>.</summary>
    public void SetPosition(int index, Vector3 position) => _positions[Checked(index)] = position;

    /// <summary>Point <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index) => _positions[Checked(index)];

    /// <summary>Replaces every point.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>A copy of the points.</summary>
    public Vector3[] GetPositions() => [.. _positions];

    /// <summary>The quads the line is drawn with (four corners each, in world units), for drawing and tests.</summary>
    public List<Vector2[]> BuildQuads()
    {
        var quads = new List<Vector2[]>();
        var count = _positions.Count;
        var segments = Loop && count > 2 ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = Point(i);
            var b = Point((i + 1) % count);
            var dir = b - a;
            if (dir == Vector2.Zero) continue;
            var normal = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            var wa = WidthAt(i, segments) * 0.5f;
            var wb = WidthAt(i + 1, segments) * 0.5f;
            quads.Add([a + normal * wa, b + normal * wb, b - normal * wb, a - normal * wa]);
        }
        return quads;
    }

    /// <summary>Adds the line's quads to the frame, seen through the main camera.</summary>
    public void Draw(DrawList list, EngineHost host)
    {
        if (Camera.Main is not { } camera || _positions.Count < 2) return;
        var quads = BuildQuads();
        var m = camera.WorldToPixels;
        for (var i = 0; i < quads.Count; i++)
        {
            var c0 = ColorAt(i, quads.Count);
            var c1 = ColorAt(i + 1, quads.Count);
            var q = quads[i];
            list.AddQuad(Texture, V(q[0], c0, 0), V(q[1], c1, 1), V(q[2], c1, 1), V(q[3], c0, 0));
        }

        Vertex V(Vector2 p, Color color, float u)
        {
            var s = Vector3.Transform(new Vector3(p, 0), m);
            return new Vertex(new Vector2(s.X, s.Y), new Vector2(u, 0.5f), color);
        }
    }

    private Vector2 Point(int i)
    {
        var p = _positions[i];
        if (!UseWorldSpace) p = Vector3.Transform(p, Transform.LocalToWorld);
        return new Vector2(p.X, p.Y);
    }

    private float WidthAt(int i, int segments) => segments <= 0 ? StartWidth : StartWidth + (EndWidth - StartWidth) * i / segments;

    private Color ColorAt(int i, int segments) => segments <= 0 ? StartColor : Color.Lerp(StartColor, EndColor, (float)i / segments);

    private int Checked(int index)
    {
        if (index < 0 || index >= _positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"point {index} is outside the line's {_positions.Count} points");
        return index;
    }
}
