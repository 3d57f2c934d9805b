using System.Numerics;

namespace Trellis.Engine;

/// <summary>An orthographic camera: it shows the world around its position, <see cref="OrthographicSize"/> units
/// from the centre to the top edge of the window. World space is y up.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_cameras = new();

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Whether this camera clears the window to its background colour.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>Cameras with a lower depth are the main camera first.</summary>
    public int Depth { get; set; }

    /// <summary>The enabled camera with the lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_cameras)
                if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>World units per window pixel.</summary>
    public float UnitsPerPixel => 2 * OrthographicSize / Math.Max(1, App.ScreenHeight);

    protected override void OnEnable()
    {
        if (!s_cameras.Contains(this)) s_cameras.Add(this);
    }

    protected override void OnDisable() => s_cameras.Remove(this);

    protected override void OnDestroy() => s_cameras.Remove(this);

    /// <summary>Maps world space to window pixels (origin top left, y down).</summary>
    public Matrix4x4 WorldToPixels
    {
        get
        {
            var ppu = 1 / UnitsPerPixel;
            var p = Transform.Position;
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * Matrix4x4.CreateScale(ppu, -ppu, 1)
                * Matrix4x4.CreateTranslation(App.ScreenWidth / 2f, App.ScreenHeight / 2f, 0);
        }
    }

    /// <summary>A world point as a screen point (pixels, origin bottom left, y up: the pointer event convention).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToPixels);
        return new Vector2(p.X, App.ScreenHeight - p.Y);
    }

    /// <summary>A screen point (origin bottom left) as a world point on the z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix4x4.Invert(WorldToPixels, out var inv);
        return Vector3.Transform(new Vector3(screen.X, App.ScreenHeight - screen.Y, 0), inv);
    }
}
