using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Base of everything a canvas draws: a colour, a mesh built in local space, and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private bool _dirty = true;
    private Rect _builtRect;
    private float _builtScale;
    private Canvas? _canvas;
    private bool _canvasKnown;

    [NotCloned] internal VertexHelper Mesh { get; } = new();

    /// <summary>The vertices of the last mesh build, in local space.</summary>
    public IReadOnlyList<UIVertex> MeshVertices => Mesh.Vertices;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material the mesh is drawn with; null draws with <see cref="MainTexture"/> alone. An emoji text
    /// material also draws atlas cells for quads that carry them.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' has a {GetType().Name} but no RectTransform");

    /// <summary>The texture the mesh is drawn with (null: untextured).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest canvas up the hierarchy.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || _canvas is { IsDestroyed: true })
            {
                _canvas = GetComponentInParent<Canvas>();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    public void SetVerticesDirty() => _dirty = true;

    public virtual void SetAllDirty() => _dirty = true;

    protected internal override void OnParentChanged()
    {
        _canvasKnown = false;
        _dirty = true;
    }

    protected override void OnEnable() => _dirty = true;

    /// <summary>Builds the mesh again if something it depends on changed since the last build.</summary>
    internal void EnsureMesh(Rect rect, float scale)
    {
        if (!_dirty && rect == _builtRect && scale == _builtScale && !NeedsRebuild()) return;
        _dirty = false;
        _builtRect = rect;
        _builtScale = scale;
        Mesh.Clear();
        OnPopulateMesh(Mesh, rect, scale);
        foreach (var c in SceneObject.Components)
            if (c is IMeshModifier m && c is not Behaviour { Enabled: false }) m.ModifyMesh(Mesh);
    }

    /// <summary>Extra reasons to rebuild (a font atlas that grew, for example).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Fills the mesh for the rectangle <paramref name="rect"/> (local space); the default is a plain quad.</summary>
    protected virtual void OnPopulateMesh(VertexHelper mesh, Rect rect, float scale)
    {
        AddQuad(mesh, rect, Color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Whether a point in local space hits this graphic (inside its rectangle is already known).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local, Rect rect) => true;

    protected static void AddQuad(VertexHelper mesh, Rect r, Color color, Rect uv)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector3(r.X, r.YMax, 0), color, new Vector2(uv.X, uv.Y));
        q[1] = new UIVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.Y));
        q[2] = new UIVertex(new Vector3(r.XMax, r.Y, 0), color, new Vector2(uv.XMax, uv.YMax));
        q[3] = new UIVertex(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.YMax));
        mesh.AddUIVertexQuad(q);
    }
}
