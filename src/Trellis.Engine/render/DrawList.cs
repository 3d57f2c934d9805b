using System.Numerics;

namespace Trellis.Engine;

/// <summary>What one frame draws: textured, coloured triangles in window pixels, batched by texture and clip.
/// The window backend only draws this list.</summary>
public sealed class DrawList
{
    private readonly List<Vertex> _vertices = new();
    private readonly List<DrawCommand> _commands = new();
    private readonly Stack<Rect> _clips = new();

    public Color Background { get; set; } = Color.Black;

    public IReadOnlyList<Vertex> Vertices => _vertices;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();

    public void Clear()
    {
        _vertices.Clear();
        _commands.Clear();
        _clips.Clear();
        Background = Color.Black;
    }

    /// <summary>Clips what follows to <paramref name="rect"/> intersected with the current clip.</summary>
    public void PushClip(Rect rect) => _clips.Push(_clips.Count == 0 ? rect : _clips.Peek().Intersect(rect));

    public void PopClip() => _clips.Pop();

    /// <summary>Adds triangles (three vertices each) drawn with <paramref name="texture"/> (null: untextured).</summary>
    public void AddTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices) => AddTriangles(texture, vertices, default);

    /// <summary>Adds triangles drawn with <paramref name="texture"/> through a shader with its property values.</summary>
    public void AddTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ShaderState shading)
    {
        if (vertices.Length == 0) return;
        if (vertices.Length % 3 != 0) throw new ArgumentException("vertices must come in threes", nameof(vertices));
        var clip = CurrentClip;
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Texture == texture && last.Clip == clip && last.Shading == shading && last.FirstVertex + last.VertexCount == _vertices.Count)
            {
                _commands[^1] = last with { VertexCount = last.VertexCount + vertices.Length };
                foreach (var v in vertices) _vertices.Add(v);
                return;
            }
        }
        _commands.Add(new DrawCommand(texture, _vertices.Count, vertices.Length, clip, shading));
        foreach (var v in vertices) _vertices.Add(v);
    }

    /// <summary>Adds a quad from four corners in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Texture? texture, Vertex tl, Vertex tr, Vertex br, Vertex bl) => AddQuad(texture, tl, tr, br, bl, default);

    /// <summary>Adds a quad (corners top-left, top-right, bottom-right, bottom-left) drawn through a shader.</summary>
    public void AddQuad(Texture? texture, Vertex tl, Vertex tr, Vertex br, Vertex bl, ShaderState shading)
    {
        Span<Vertex> v = stackalloc Vertex[6] { tl, tr, br, tl, br, bl };
        AddTriangles(texture, v, shading);
    }

    /// <summary>Adds an axis-aligned rectangle, optionally textured with the texture region <paramref name="uv"/> (0..1).</summary>
    public void AddRect(Rect rect, Color color, Texture? texture = null, Rect? uv = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        AddQuad(texture,
            new Vertex(new Vector2(rect.X, rect.Y), new Vector2(u.X, u.Y), color),
            new Vertex(new Vector2(rect.XMax, rect.Y), new Vector2(u.XMax, u.Y), color),
            new Vertex(new Vector2(rect.XMax, rect.YMax), new Vector2(u.XMax, u.YMax), color),
            new Vertex(new Vector2(rect.X, rect.YMax), new Vector2(u.X, u.YMax), color));
    }
}
